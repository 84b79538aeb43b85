using System.Runtime.InteropServices;

namespace Client.Tests.Files;

/// <summary>
/// Lowers the process's largest writable file size for a while, so a write runs out of room part-way, as on a full
/// disk; the signal such a write raises is ignored meanwhile, so the write fails with an error instead.
/// </summary>
internal sealed partial class FileSizeLimit : IDisposable
{
    private const int RlimitFsize = 1;
    private const int Sigxfsz = 25;
    private static readonly IntPtr s_ignore = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current, Maximum;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out RLimit limit);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, in RLimit limit);

    [LibraryImport("libc")]
    private static partial IntPtr signal(int number, IntPtr handler);

    private readonly RLimit _saved;
    private readonly IntPtr _savedHandler;

    private FileSizeLimit(ulong bytes)
    {
        if (getrlimit(RlimitFsize, out _saved) != 0) throw new InvalidOperationException("getrlimit failed: " + Marshal.GetLastPInvokeError());
        _savedHandler = signal(Sigxfsz, s_ignore);
        var lowered = new RLimit { Current = bytes, Maximum = _saved.Maximum };
        if (setrlimit(RlimitFsize, lowered) != 0)
        {
            signal(Sigxfsz, _savedHandler);
            throw new InvalidOperationException("setrlimit failed: " + Marshal.GetLastPInvokeError());
        }
    }

    public static FileSizeLimit Of(ulong bytes) => new(bytes);

    public void Dispose()
    {
        setrlimit(RlimitFsize, _saved);
        signal(Sigxfsz, _savedHandler);
    }
}
