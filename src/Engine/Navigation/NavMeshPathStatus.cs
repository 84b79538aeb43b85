namespace Engine.Navigation;

/// <summary>How far a computed path got: to its end, to the reachable point nearest the end, or nowhere.</summary>
public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}
