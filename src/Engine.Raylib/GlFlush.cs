using System.Runtime.InteropServices;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>
/// glFlush from the process's own GL library. Raylib has no call that hands a frame's commands to the driver
/// without presenting it; a flush lets a software renderer rasterise on its own threads while the next frame is
/// stepped. Where the library cannot be found the flush is skipped (the swap then does all the work).
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Fn = Find();

    public static bool Available => Fn != null;

    public static void Call()
    {
        if (Fn != null) Fn();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
                return (delegate* unmanaged<void>)fn;
        return null;
    }
}
