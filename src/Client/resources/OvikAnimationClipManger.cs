namespace Client.Resources;

/// <summary>Animation clips by path. Scaffold: created by the host.</summary>
public class OvikAnimationClipManger
{
}
