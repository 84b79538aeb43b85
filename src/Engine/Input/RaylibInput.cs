using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>Input from the window: keys, mouse buttons, wheel and position (converted to lower-left screen pixels).</summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly IReadOnlyList<(int, Vector2)> NoFingers = Array.Empty<(int, Vector2)>();

    public bool IsKeyDown(KeyCode key) => Raylib.IsKeyDown((KeyboardKey)(int)key);

    public bool IsMouseButtonDown(int button) => button is >= 0 and < 7 && Raylib.IsMouseButtonDown((MouseButton)button);

    public Vector2 MousePosition => Window.FromWindowPoint(Raylib.GetMousePosition());

    public Vector2 TakeScroll() => Raylib.GetMouseWheelMoveV();

    // A desktop window reports no touches; the mouse stands in for one finger.
    public IReadOnlyList<(int Id, Vector2 Position)> Fingers => NoFingers;
}
