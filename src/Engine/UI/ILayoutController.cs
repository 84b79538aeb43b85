namespace Engine.UI;

/// <summary>A component that sets rectangle sizes or positions in the layout stages (layout groups, fitters).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A layout controller that places its children; its children's layouts are rebuilt with its own.</summary>
public interface ILayoutGroup : ILayoutController { }
