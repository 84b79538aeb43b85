using Engine;

namespace Client.Files;

/// <summary>
/// The file service of scripts and host: paths relative to the persistent folder and full paths, whole-file
/// reads and writes, moving and merging folders, deleting, timed reads of local files and addresses, stored
/// preferences, unpacking zip archives over several frames, the clipboard and wiping the local cache. Most
/// operations answer with the error's text (null on success) instead of throwing. Changes (write, move, copy,
/// delete, unpack) are only made inside the persistent or the package folder.
/// </summary>
public static class OvikIO
{
    public static string PathRela2Full(string filePath) => OvikIO_Mobile.PathRela2Full(filePath);
    public static string PathFull2Rela(string filePath) => OvikIO_Mobile.PathFull2Rela(filePath);

    public static string? WriteBytesToFile(string filePath, byte[] data) => OvikIO_Mobile.WriteBytesToFile(filePath, data);
    public static string? WriteTextToFile(string filePath, string data) => OvikIO_Mobile.WriteTextToFile(filePath, data);
    public static byte[]? ReadBytesFromFile(string filePath) => OvikIO_Mobile.ReadBytesFromFile(filePath);
    public static string? ReadTextFromFile(string filePath) => OvikIO_Mobile.ReadTextFromFile(filePath);

    public static string? FileMove(string from, string to) => OvikIO_Base.FileMove(from, to);
    public static string? DirectoryMove(string from, string to) => OvikIO_Base.DirectoryMove(from, to);

    public static string? GetDirectoryName(string filepath)
    {
        try
        {
            return Path.GetDirectoryName(filepath);
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
            return null;
        }
    }

    public static string? CreateDirectory(string dirpath) => OvikIO_Mobile.CreateDirectory(dirpath);
    public static bool DirectoryExists(string path) => OvikIO_Mobile.DirectoryExists(path);
    public static bool FileExists(string path) => OvikIO_Mobile.FileExists(path);
    public static string? FileDelete(string path) => OvikIO_Mobile.FileDelete(path);

    /// <summary>Deletes a file given by its full path (a path under the persistent folder is deleted through its relative form).</summary>
    public static string? FileDeleteF(string fullPath) => OvikIO_Mobile.FileDelete(OvikIO_Mobile.PathFull2Rela(fullPath));

    public static string? RemoveAllFileInDir(string path) => OvikIO_Mobile.RemoveAllFileInDir(path);
    public static string? DeleteDirectory(string path, bool recursive) => OvikIO_Mobile.DeleteDirectory(path, recursive);
    public static string? MergeDir(string from, string to) => OvikIO_Base.MergeDir(from, to);
    public static string? TestMergeDir(string from, string to, Action<string, string, string?> cb) => OvikIO_Base.TestMergeDir(from, to, cb);

    public static void ReadAllBytesAsync(string fullPath, Action<byte[]?, string?> callback) => ReadAllBytesAsync(0, fullPath, callback);

    public static void ReadAllBytesAsync(int timeOut, string fullPath, Action<byte[]?, string?> callback)
    {
        Log.Info("ReadAllBytesAsync " + fullPath);
        OvikIO_Mobile.ReadAllBytesAsync(timeOut, fullPath, callback);
    }

    public static void ReadAllTextAsync(string fullPath, Action<string?, string?> callback)
    {
        Log.Info("ReadAllTextAsync " + fullPath);
        OvikIO_Mobile.ReadAllTextAsync(0, fullPath, callback);
    }

    public static void SetStorage(string k, string v) => OvikIO_Base.SetStorage(k, v);
    public static string GetStorage(string k) => OvikIO_Base.GetStorage(k);

    public static void ClearCache(bool restart, Action<bool>? cb) => OvikIO_Mobile.ClearCache(restart, cb);

    public static void UnZip(Behaviour mb, string zipFilePath, string toDir, float frameTime, Action<bool, object?> cb) =>
        OvikIO_Mobile.UnZip(mb, zipFilePath, toDir, frameTime, cb);

    public static void UnZipFullPath(Behaviour mb, string zipFilePath, string toDir, float frameTime, Action<bool, object?> cb) =>
        OvikIO_Mobile.UnZipFullPath(mb, zipFilePath, toDir, frameTime, cb);

    public static void StringCopyBuffer(string src, Action<string>? resultCB) => OvikIO_Base.StringCopyBuffer(src, resultCB);
}
