namespace Engine.UI;

/// <summary>The stages of a canvas rebuild, in the order they run.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}

/// <summary>Something the rebuild loop rebuilds: layouts in the layout stages, graphics in the render stages.</summary>
public interface ICanvasElement
{
    Transform Transform { get; }

    void Rebuild(CanvasUpdate executing);

    void LayoutComplete();

    void GraphicUpdateComplete();

    bool IsDestroyed { get; }
}
