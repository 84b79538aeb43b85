/*
 * Gives tests the paths of script files on disk whatever the working directory, by climbing from
 * the binary's folder to the first parent that holds them.
 */
namespace Engine.Tests.Scripting;

/// <summary>Finds the repository's tests/Fixtures/scripting folder from the test binary's folder.</summary>
internal static class ScriptFixtures
{
    /// <summary>
    /// Searched once, on first use of the class; a failed search then surfaces as a
    /// TypeInitializationException.
    /// </summary>
    public static string Folder { get; } = Locate();

    public static string PathOf(string relative) => System.IO.Path.Combine(Folder, relative);

    private static string Locate()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = System.IO.Path.Combine(dir.FullName, "tests", "Fixtures", "scripting");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("tests/Fixtures/scripting not found above " + AppContext.BaseDirectory);
    }
}
