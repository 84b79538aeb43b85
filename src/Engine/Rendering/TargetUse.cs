namespace Engine.Rendering;

/// <summary>
/// What a render target was named for, for the messages of a target that cannot be used: kept as its parts
/// so that a command buffer's run builds no text unless something is wrong.
/// </summary>
internal readonly struct TargetUse(string what, int nameId = 0)
{
    public override string ToString() => nameId == 0 ? what : $"{what} \"{ShaderPropertyIds.NameOf(nameId)}\"";

    public static implicit operator TargetUse(string what) => new(what);
}
