using System.Numerics;

namespace Engine;

/// <summary>Where input comes from: the window on the desktop, or a simulation in tests and headless runs.</summary>
public interface IInputBackend
{
    bool IsKeyDown(KeyCode key);
    bool IsMouseButtonDown(int button);
    /// <summary>Mouse position in screen pixels from the lower left.</summary>
    Vector2 MousePosition { get; }
    /// <summary>Wheel movement since the last poll.</summary>
    Vector2 TakeScroll();
    /// <summary>Fingers touching now, by id, in screen pixels from the lower left (empty where there is no touch screen).</summary>
    IReadOnlyList<(int Id, Vector2 Position)> Fingers { get; }
}

/// <summary>Input set by hand: tests and headless runs press keys and place fingers through it.</summary>
public sealed class SimulatedInput : IInputBackend
{
    private readonly HashSet<KeyCode> _keys = new();
    private readonly bool[] _buttons = new bool[8];
    private readonly List<(int Id, Vector2 Position)> _fingers = new();
    private Vector2 _scroll;

    public Vector2 MousePosition { get; set; }
    public IReadOnlyList<(int Id, Vector2 Position)> Fingers => _fingers;

    public bool IsKeyDown(KeyCode key) => _keys.Contains(key);
    public bool IsMouseButtonDown(int button) => button >= 0 && button < _buttons.Length && _buttons[button];
    public Vector2 TakeScroll()
    {
        var s = _scroll;
        _scroll = Vector2.Zero;
        return s;
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (down) _keys.Add(key);
        else _keys.Remove(key);
    }

    public void SetMouseButton(int button, bool down) => _buttons[button] = down;
    public void Scroll(Vector2 delta) => _scroll += delta;

    /// <summary>Puts finger <paramref name="id"/> down at, or moves it to, <paramref name="position"/>.</summary>
    public void SetFinger(int id, Vector2 position)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].Id == id) { _fingers[i] = (id, position); return; }
        }
        _fingers.Add((id, position));
    }

    public void LiftFinger(int id) => _fingers.RemoveAll(f => f.Id == id);
}
