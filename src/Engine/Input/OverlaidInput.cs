using System.Numerics;

namespace Engine;

/// <summary>
/// The window's input with a simulation laid over it: keys and buttons are down when either has them down, and the
/// pointer is the simulation's from its press until the window's mouse moves, so a press and its release land on
/// the same spot and a script can play the game in a live window.
/// </summary>
public sealed class OverlaidInput(IInputBackend real, SimulatedInput overlay) : IInputBackend
{
    private bool _overlayOwnsPointer;
    private Vector2 _realWhenTaken;

    public SimulatedInput Overlay => overlay;

    private bool OverlayPoints
    {
        get
        {
            if (overlay.Fingers.Count > 0 || overlay.IsMouseButtonDown(0) || overlay.IsMouseButtonDown(1))
            {
                if (!_overlayOwnsPointer) _realWhenTaken = real.MousePosition;
                _overlayOwnsPointer = true;
            }
            else if (_overlayOwnsPointer && real.MousePosition != _realWhenTaken)
            {
                _overlayOwnsPointer = false;
            }
            return _overlayOwnsPointer;
        }
    }

    public bool IsKeyDown(KeyCode key) => overlay.IsKeyDown(key) || real.IsKeyDown(key);
    public bool IsMouseButtonDown(int button) => overlay.IsMouseButtonDown(button) || (!OverlayPoints && real.IsMouseButtonDown(button));
    public Vector2 MousePosition => OverlayPoints ? overlay.MousePosition : real.MousePosition;
    public Vector2 TakeScroll() => overlay.TakeScroll() + real.TakeScroll();
    public IReadOnlyList<(int Id, Vector2 Position)> Fingers => overlay.Fingers.Count > 0 ? overlay.Fingers : real.Fingers;
}
