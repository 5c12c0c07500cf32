using System.Runtime.InteropServices;

namespace NovaRaid;

/// <summary>
/// The Windows package is a window program (no console pops up beside the game); started from a command prompt,
/// it writes to that prompt's console so --version, --help and --headless still print.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { AttachConsole(AttachParentProcess); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);
}
