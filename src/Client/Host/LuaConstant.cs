/*
 * Holds one settable number that scripts reach through the registered class.
 */
namespace Client.Host;

public static class LuaConstant
{
    public static int atlas_icon = 60;
}
