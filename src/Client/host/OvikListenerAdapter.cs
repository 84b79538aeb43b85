namespace Client.Host;

/// <summary>One Lua function per engine event. Scaffold with the reset the host calls until the events work fills it.</summary>
public static class OvikListenerAdapter
{
    public static void Reset() { }
}
