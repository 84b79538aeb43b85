/*
 * Creates folders and writes or deletes files, turning an exception into its returned message,
 * with null meaning success.
 */
using Engine;

namespace Client.Resources;

/// <summary>File facade for scripts. Scaffold with the few operations the host needs until the file work fills it.</summary>
public static class OvikIO
{
    /// <summary>
    /// A rooted filePath comes back unchanged, because Path.Combine then drops the data folder.
    /// </summary>
    public static string PathRela2Full(string filePath) => Path.Combine(Folders.PersistentDataPath, filePath);

    public static bool FileExists(string path) => File.Exists(PathRela2Full(path));

    public static bool DirectoryExists(string path) => Directory.Exists(PathRela2Full(path));

    public static string? CreateDirectory(string dirpath)
    {
        try { Directory.CreateDirectory(PathRela2Full(dirpath)); return null; }
        catch (Exception ex) { Log.Error(ex.Message); return ex.Message; }
    }

    public static string? WriteBytesToFile(string filePath, byte[] data)
    {
        // Replaces an existing file but creates no parent folder, so a missing one returns an
        // error message.
        try { File.WriteAllBytes(PathRela2Full(filePath), data); return null; }
        catch (Exception ex) { return ex.Message; }
    }

    /// <summary>
    /// Takes the path as given, without PathRela2Full; an absent file counts as success.
    /// </summary>
    public static string? FileDeleteF(string fullPath)
    {
        try { if (File.Exists(fullPath)) File.Delete(fullPath); return null; }
        catch (Exception ex) { Log.Error(ex.Message); return ex.Message; }
    }
}
