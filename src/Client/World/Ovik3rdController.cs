namespace Client.World;

/// <summary>Third-person controller over the input controller. Scaffold: created, ticked and reset by the host.</summary>
public class Ovik3rdController
{
    public Ovik3rdController(OvikInputController input) => Input = input;
    public OvikInputController Input { get; }
    public void Update() { }
    public void Reset() { }
}
