namespace Client.World;

/// <summary>Touch and key input for the world. Scaffold: the host creates, ticks and resets it; its behaviour comes with the input work.</summary>
public class OvikInputController
{
    public void Update() { }
    public void Reset() { }
}
