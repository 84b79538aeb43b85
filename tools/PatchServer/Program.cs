/*
 * Parses the options, starts a PatchFileServer on the folder, then waits for SIGTERM or SIGINT.
 * Bad usage returns 2 before anything starts; a signal completes the stop task, so the server is
 * disposed and the exit code is 0.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using PatchServer;

// Serves a patch folder: PatchServer --root DIR [--host 127.0.0.1] [--port 0] [--port-file FILE]
string? root = null;
string host = "127.0.0.1";
int port = 0;
string? portFile = null;
for (int i = 0; i < args.Length; i++)
{
    // Advances i itself, so the loop's own increment then skips the value: with --port at index 2,
    // i becomes 3 and the next option is read at 4.
    string next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
    switch (args[i])
    {
        case "--root": root = next(); break;
        case "--host": host = next(); break;
        case "--port": port = int.Parse(next(), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
        case "--port-file": portFile = next(); break;
        default:
            Console.Error.WriteLine("usage: PatchServer --root DIR [--host 127.0.0.1] [--port N] [--port-file FILE]");
            return 2;
    }
}
if (root == null)
{
    Console.Error.WriteLine("usage: PatchServer --root DIR [--host 127.0.0.1] [--port N] [--port-file FILE]");
    return 2;
}

await using PatchFileServer server = await PatchFileServer.StartAsync(root, host, port);
Console.WriteLine("PatchServer serving " + server.Root + " at " + server.BaseUrl);
// Written only after StartAsync returns, with the port taken from BaseUrl rather than from the
// option.
if (portFile != null) File.WriteAllText(portFile, server.BaseUrl.Port.ToString(CultureInfo.InvariantCulture) + "\n");

var stop = new TaskCompletionSource();
// The web host inside takes the usual signals for itself; register ours too so that the program ends on them.
void Stop(PosixSignalContext context)
{
    // Suppresses the default termination so that the await below can resume and disposal runs.
    context.Cancel = true;
    // A repeated signal is harmless here, where SetResult would throw.
    stop.TrySetResult();
}
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
await stop.Task;
return 0;
