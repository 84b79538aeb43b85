using System.Security.Cryptography;
using ContentBuilder;

// Builds the game's content folder into the streaming folder the client reads.
// Usage: ContentBuilder --content <content dir> --out <streaming dir> [--patch-out <patch server dir>] [--sign-key <key.pem>]
//        ContentBuilder --new-key <key.pem>
// With --sign-key the patch manifest is signed with that private key and the package gets its public key; without
// it the package has no key and the client takes no patch. --new-key makes a key pair when the file does not exist.
const string Usage = "usage: ContentBuilder --content <content dir> --out <streaming dir> [--patch-out <patch server dir>] [--sign-key <key.pem>]\n"
    + "       ContentBuilder --new-key <key.pem>";
string? content = null, output = null, patchOut = null, signKey = null, newKey = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--patch-out" when i + 1 < args.Length: patchOut = args[++i]; break;
        case "--sign-key" when i + 1 < args.Length: signKey = args[++i]; break;
        case "--new-key" when i + 1 < args.Length: newKey = args[++i]; break;
        default:
            Console.Error.WriteLine($"ContentBuilder: unknown argument \"{args[i]}\"");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
if (newKey != null)
{
    if (File.Exists(newKey)) return 0;
    using var key = PatchFolder.NewKey();
    PatchFolder.SaveKey(key, newKey);
    Console.WriteLine($"ContentBuilder: new patch signing key -> {newKey}");
    return 0;
}
if (content == null || output == null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
try
{
    using ECDsa? signing = signKey != null ? PatchFolder.LoadKey(signKey) : null;
    string? publicKey = signing != null ? PatchFolder.PublicKeyPem(signing) : null;
    var report = Builder.Build(Path.GetFullPath(content), Path.GetFullPath(output), publicKey);
    Console.WriteLine($"ContentBuilder: {report.Written} written, {report.Unchanged} unchanged, {report.Removed} removed -> {output}");
    if (patchOut != null)
    {
        var patch = PatchFolder.Build(Path.Combine(Path.GetFullPath(content), "patch"), Path.GetFullPath(patchOut), signing);
        Console.WriteLine($"ContentBuilder: patch folder {patch.Written} written, {patch.Unchanged} unchanged, {patch.Removed} removed -> {patchOut}"
            + (signing != null ? ", signed" : ", unsigned"));
    }
    return 0;
}
catch (Exception ex) when (ex is ContentException or CryptographicException or IOException or ArgumentException)
{
    Console.Error.WriteLine($"ContentBuilder: {ex.Message}");
    return 1;
}
