/*
 * Writes the game's icon to a file whose extension, in any letter case, selects PNG, ICO or ICNS.
 * Run checks all arguments before touching the disk and returns 2 for bad ones, 1 when writing
 * fails and 0 on success. IconFiles supplies the image data.
 */
using System.Globalization;
using NovaRaid.Game.Content;

namespace NovaRaid;

/// <summary>`nova-raid icon FILE.png SIZE | FILE.ico | FILE.icns`: the game's icon for the desktop packages.</summary>
public static class IconCommand
{
    public const string Usage = "usage: nova-raid icon FILE.png SIZE | FILE.ico | FILE.icns";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length is < 1 or > 2) { stderr.WriteLine(Usage); return 2; }
        string file = args[0];
        string ext = Path.GetExtension(file).ToLowerInvariant();
        int size = 0;
        if (ext == ".png")
        {
            // Only a PNG takes a size; the other two formats must come without one.
            if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out size) || size is < 16 or > 1024)
            {
                stderr.WriteLine("nova-raid icon: a PNG needs a SIZE from 16 to 1024 px");
                return 2;
            }
        }
        else if ((ext != ".ico" && ext != ".icns") || args.Length != 1)
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        try
        {
            // Written beside the target and then renamed over it, so a failed write leaves an
            // existing icon intact. The stream has to be closed before the move, because Windows
            // will not rename a file held open this way.
            string tmp = file + ".tmp";
            using (var s = File.Create(tmp))
            {
                if (ext == ".png") s.Write(IconFiles.Png(size));
                else if (ext == ".ico") IconFiles.WriteIco(s);
                else IconFiles.WriteIcns(s);
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"nova-raid icon: cannot write {file}: {ex.Message}");
            return 1;
        }
        stdout.WriteLine($"wrote {file}");
        return 0;
    }
}
