using System.Runtime.InteropServices;

namespace NovaRaid;

/// <summary>
/// The C library's heap, where the renderer and raylib keep their memory (Linux, glibc; elsewhere nothing): set-up
/// frees tens of MB there (images, staging copies) that the heap keeps resident unless asked to give it back.
/// </summary>
internal static class NativeHeap
{
    private const string Libc = "libc.so.6";
    private static bool _missing = !OperatingSystem.IsLinux();

    [DllImport(Libc, EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private sealed class TrimItem : IThreadPoolWorkItem
    {
        public void Execute() => Trim();
    }

    private static readonly TrimItem Item = new();

    /// <summary>Trims on a worker (a few ms of walking the heap that the frame need not wait for); allocates nothing.</summary>
    public static void TrimBehind()
    {
        if (!_missing) ThreadPool.UnsafeQueueUserWorkItem(Item, preferLocal: false);
    }

    /// <summary>Gives the heap's free pages back to the system (all of its arenas); true when some went back.</summary>
    public static bool Trim()
    {
        if (_missing) return false;
        try { return MallocTrim(0) != 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): its heap gives memory back by itself.
            _missing = true;
            return false;
        }
    }
}
