using System.Diagnostics;
using System.Globalization;
using Engine.Rendering;
using Engine.Scripting;

namespace Engine;

/// <summary>
/// What the process holds at one moment: resident memory, the managed heap, GL objects, Lua memory, threads, open
/// files and the C allocator's bytes in use and free (-1 where the system does not say). Resident memory that rises
/// while the allocator's bytes in use stay level is memory freed but kept by the allocator.
/// </summary>
public readonly record struct ResourceSample(
    int Frame,
    double Seconds,
    long ResidentBytes,
    long ManagedBytes,
    long AllocatedBytes,
    int GLObjects,
    long LuaBytes,
    int Threads,
    int OpenFiles = -1,
    long NativeInUseBytes = -1,
    long NativeFreeBytes = -1,
    long MainThreadAllocatedBytes = -1)
{
    // What taking the samples allocated (the process's thread list and open-file names, about 80 KB a sample) is the
    // check's own and is left out of the allocation figures, which would otherwise be mostly the check on an idle scene.
    private static long s_samplingBytes;

    /// <summary>
    /// Takes a sample on the main thread; <paramref name="lua"/> may be absent (its memory reads as -1). Both
    /// allocation counts (all threads, and the calling thread's) leave out what sampling allocated itself.
    /// </summary>
    public static ResourceSample Take(int frame, double seconds, ScriptState? lua)
    {
        long left = Interlocked.Read(ref s_samplingBytes);
        // Precise: the quick count lags by what threads hold in their allocation buffers, a few bytes a frame here.
        long allocated = GC.GetTotalAllocatedBytes(true) - left;
        long own = GC.GetAllocatedBytesForCurrentThread();
        long luaBytes = lua != null && !lua.IsDisposed ? lua.MemoryInUse : -1;
        var native = NativeHeap.Measure();
        ResourceSample sample;
        // Disposed before the sample's own allocation is counted: disposing allocates too.
        using (var process = Process.GetCurrentProcess())
        {
            sample = new ResourceSample(frame, seconds, process.WorkingSet64, GC.GetTotalMemory(false), allocated,
                Graphics.Device.LiveObjectCount, luaBytes, process.Threads.Count, CountOpenFiles(), native?.InUse ?? -1, native?.Free ?? -1,
                own - left);
        }
        LeaveOut(GC.GetAllocatedBytesForCurrentThread() - own);
        return sample;
    }

    /// <summary>
    /// Takes a sample and hands it to <paramref name="report"/>, whose allocation (printing its line) is left out of
    /// later samples too: a run judged at 64 bytes a frame would otherwise count it as the frames' own.
    /// </summary>
    public static ResourceSample Take(int frame, double seconds, ScriptState? lua, Action<ResourceSample> report)
    {
        var sample = Take(frame, seconds, lua);
        long start = GC.GetAllocatedBytesForCurrentThread();
        report(sample);
        LeaveOut(GC.GetAllocatedBytesForCurrentThread() - start);
        return sample;
    }

    /// <summary>Leaves <paramref name="bytes"/> the caller allocated for the check (its report line) out of later samples.</summary>
    public static void LeaveOut(long bytes) => Interlocked.Add(ref s_samplingBytes, bytes);

    /// <summary>The process's open files (Linux), or -1 where the system does not say.</summary>
    public static int CountOpenFiles()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : -1;
        }
        catch (IOException)
        {
            return -1;
        }
        catch (UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>One line of figures; the managed allocation per frame is taken since <paramref name="previous"/>.</summary>
    public string Format(ResourceSample? previous)
    {
        string perFrame = previous is { } p && Frame > p.Frame
            ? ((AllocatedBytes - p.AllocatedBytes) / (double)(Frame - p.Frame)).ToString("0", CultureInfo.InvariantCulture) + " B"
                + (MainThreadAllocatedBytes >= 0 && p.MainThreadAllocatedBytes >= 0
                    ? " (main " + ((MainThreadAllocatedBytes - p.MainThreadAllocatedBytes) / (double)(Frame - p.Frame)).ToString("0", CultureInfo.InvariantCulture) + " B)"
                    : "")
            : "-";
        return string.Create(CultureInfo.InvariantCulture,
            $"frame={Frame} t={Seconds:0.0}s rss={Mb(ResidentBytes)} managed={Mb(ManagedBytes)} alloc/frame={perFrame} gl={GLObjects} lua={(LuaBytes < 0 ? "-" : (LuaBytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB")} threads={Threads}{(OpenFiles < 0 ? "" : " files=" + OpenFiles.ToString(CultureInfo.InvariantCulture))}{(NativeInUseBytes < 0 ? "" : " native=" + Mb(NativeInUseBytes) + " (free " + Mb(NativeFreeBytes) + ")")}");
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}
