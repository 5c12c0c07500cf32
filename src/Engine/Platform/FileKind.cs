using System.Runtime.InteropServices;

namespace NovaRaid.Engine;

/// <summary>What a path is on disk, told apart without opening it (opening a FIFO blocks).</summary>
public enum FileKindValue { Missing, Regular, Directory, Symlink, Other, Unknown }

/// <summary>File type look-up through statx, whose buffer layout is the same on every Linux architecture.</summary>
public static partial class FileKind
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 1;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    /// <summary>The kind of the path itself (a symlink is reported as one when followLinks is false).</summary>
    public static unsafe FileKindValue Of(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) return FileKindValue.Directory;
            return File.Exists(path) ? FileKindValue.Unknown : FileKindValue.Missing;
        }
        byte* buf = stackalloc byte[256];
        try
        {
            if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buf) != 0)
            {
                int err = Marshal.GetLastPInvokeError();
                // ENOENT, ENOTDIR: nothing there.
                return err is 2 or 20 ? FileKindValue.Missing : FileKindValue.Unknown;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (Directory.Exists(path)) return FileKindValue.Directory;
            return File.Exists(path) ? FileKindValue.Unknown : FileKindValue.Missing;
        }
        int mode = *(ushort*)(buf + 28) & 0xF000;
        return mode switch
        {
            0x8000 => FileKindValue.Regular,
            0x4000 => FileKindValue.Directory,
            0xA000 => FileKindValue.Symlink,
            _ => FileKindValue.Other,
        };
    }
}
