using Engine;

namespace Client.Host;

/// <summary>
/// The development setting: off unless the App was started with "--dev". It comes from the command line only,
/// never from a file, because everything in the persistent folder can be written by a script or a patch. It lets
/// debug copies of scripts in the persistent folder run and enables test hooks.
/// </summary>
public static class DevelopmentSetting
{
    public static bool IsOn => Application.IsDevelopmentBuild;
}
