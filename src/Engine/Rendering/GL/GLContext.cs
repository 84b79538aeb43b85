using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Engine.Rendering;

/// <summary>
/// Loads GL entry points for the context raylib made current. raylib does not export its loader, but its
/// window code makes a GLX context on X11, so glXGetProcAddressARB from libGL.so.1 (the GL vendor-neutral
/// dispatch library) answers for every GL function of that context.
/// </summary>
internal static unsafe partial class GLContext
{
    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddressArb(byte* name);

    public static nint GetProcAddress(string name)
    {
        int len = System.Text.Encoding.ASCII.GetByteCount(name);
        Span<byte> bytes = len < 256 ? stackalloc byte[len + 1] : new byte[len + 1];
        System.Text.Encoding.ASCII.GetBytes(name, bytes);
        bytes[len] = 0;
        fixed (byte* p = bytes) return GetProcAddressArb(p);
    }

    public static GL CreateApi() => GL.GetApi(GetProcAddress);
}
