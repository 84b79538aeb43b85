namespace Engine.Platform.Android;

/// <summary>
/// An error raised on the Android side of the bridge (a missing class or method, or an exception the
/// Android code threw). <see cref="Exception.Message"/> carries the Android exception's text, starting with
/// its class name, so callers can recognise kinds such as "NameNotFoundException".
/// </summary>
public sealed class AndroidError : Exception
{
    public AndroidError(string message) : base(message) { }

    public AndroidError(string message, Exception inner) : base(message, inner) { }
}
