/*
 * Drives the game as a separate process and judges it by exit code, printed text and the files it
 * leaves. Each test first makes a run with --headless and --autoplay, which keeps replay files
 * under the replays folder of its own data directory, then passes those files, or altered copies,
 * to the replay commands. In these tests 0 means success, 1 a refused or failed replay operation,
 * and 2 a command with its arguments missing.
 */
using System.Text;
using Xunit;

namespace NovaRaid.Game.Tests.Replays;

/// <summary>The real program: a headless run keeps its replay, `replay verify` judges it, `--replay` plays it.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"nova-replay-cmd-{Guid.NewGuid():N}");

    /// <summary>
    /// xUnit makes a new instance for each test, so this removes one test's folder. An IOException,
    /// which includes a missing directory, is ignored so that cleanup does not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static (int Code, string Out, string Err) Run(params string[] args) => GameProcess.Run(args, 120_000);

    [Fact]
    public void A_kept_run_verifies_plays_headless_and_a_changed_or_foreign_one_is_refused()
    {
        Directory.CreateDirectory(_dir);
        var (code, _, err) = Run("--headless", "--scene", "4", "--autoplay", "--untouchable", "--frames", "1500", "--mute", "--data-dir", _dir);
        Assert.True(code == 0, err);
        // A run leaves two files here, itself and the level's best copy. The leading 2 in the
        // pattern matches one of them, and Single fails if that ever changes.
        string file = Directory.GetFiles(Path.Combine(_dir, "replays"), "2*.nrr").Single();

        (code, var output, err) = Run("replay", "verify", file);
        Assert.True(code == 0, output + err);
        Assert.Contains("REPRODUCED level 1: quit", output);
        Assert.Contains("1500 frames", output);

        (code, output, _) = Run("--headless", "--replay", file, "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Contains("\"replayFrames\":1500", output);
        Assert.Contains("\"replayMatches\":true", output);
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "replays"), "2*.nrr")); // the replay recorded nothing

        var bytes = File.ReadAllBytes(file);
        string text = Encoding.UTF8.GetString(bytes);
        // The 9 is the length of the searched text, quotes included, so at points to the first
        // character of the build value.
        int at = text.IndexOf("\"build\":\"", StringComparison.Ordinal) + 9;
        string build = text[at..text.IndexOf('"', at)];
        string foreign = Path.Combine(_dir, "foreign.nrr");
        // Swaps the build value alone. The rest is copied as bytes, because decoding the binary
        // stream as UTF-8 and encoding it again would alter it; GetByteCount turns the character
        // offset into a byte offset.
        File.WriteAllBytes(foreign, Encoding.UTF8.GetBytes(text[..at]).Concat(Encoding.UTF8.GetBytes("0.0.1-old")).Concat(bytes[Encoding.UTF8.GetByteCount(text[..(at + build.Length)])..]).ToArray());
        (code, output, _) = Run("replay", "verify", foreign, "--json");
        Assert.Equal(1, code);
        Assert.Contains("0.0.1-old", output);
        Assert.Contains(build, output);
        (code, _, err) = Run("--headless", "--replay", foreign);
        Assert.Equal(1, code);
        Assert.Contains("0.0.1-old", err);

        string cut = Path.Combine(_dir, "cut.nrr");
        File.WriteAllBytes(cut, bytes[..^20]);
        (code, output, _) = Run("replay", "verify", cut);
        Assert.Equal(1, code);
        Assert.Contains("NOT REPRODUCED", output);
    }

    [Fact]
    public void A_replay_that_parts_names_its_frame_in_verify_and_in_the_headless_line()
    {
        Directory.CreateDirectory(_dir);
        var (code, _, err) = Run("--headless", "--scene", "4", "--autoplay", "--untouchable", "--frames", "600", "--mute", "--data-dir", _dir);
        Assert.True(code == 0, err);
        var good = ReplayFile.Read(File.ReadAllBytes(Directory.GetFiles(Path.Combine(_dir, "replays"), "2*.nrr").Single()));
        // Change the recorded hash bits of frame 71 (the low half of the sixth byte of the block after frame 120).
        var reader = new NovaRaid.Engine.ReplayReader(good.Stream);
        var input = new NovaRaid.Engine.InputStreamReader(reader);
        var scratch = new NovaRaid.Engine.InputSnapshot();
        // Frames are read in order to find where the block lies, as the position is known only
        // after reading what comes before it.
        for (int frame = 1; frame <= 120; frame++)
        {
            scratch.BeginFrame();
            input.Apply(scratch);
            // Frame 60 is followed by a four-byte hash and a block, and both are skipped. At frame
            // 120 the block is left unread, so Position is its first byte.
            if (frame % 60 == 0) { reader.ReadUInt32(); if (frame < 120) reader.ReadBytes(FrameHashBlock.BytesFor(60)); }
        }
        var stream = (byte[])good.Stream.Clone();
        // The block covers frames 61 to 120 at two frames a byte: frame 71 is index 10, so byte 5,
        // low half. The input is untouched, so the game runs as before and only the comparison
        // fails.
        stream[reader.Position + 5] ^= 0x03;
        string bad = Path.Combine(_dir, "parts.nrr");
        File.WriteAllBytes(bad, new ReplayFile(good.Header, stream).ToBytes());

        (code, var output, _) = Run("replay", "verify", bad);
        Assert.Equal(1, code);
        Assert.Contains("the runs part at frame 71", output);
        (_, output, _) = Run("--headless", "--replay", bad, "--data-dir", _dir);
        Assert.Contains("\"replayMatches\":false", output);
        Assert.Contains("\"replayPartsAt\":71", output);
    }

    [Fact]
    public void Replays_are_listed_exported_and_imported_from_the_command_line()
    {
        Directory.CreateDirectory(_dir);
        var (code, output, err) = Run("replay", "list", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Contains("no replays kept", output);
        (code, _, err) = Run("--headless", "--scene", "4", "--autoplay", "--untouchable", "--frames", "400", "--mute", "--data-dir", _dir);
        Assert.True(code == 0, err);
        (code, output, _) = Run("replay", "list", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Equal(2, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length); // the run and the level's best
        Assert.Contains("level 1", output);

        string target = Path.Combine(_dir, "out", "mine");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        (code, output, err) = Run("replay", "export", "1", target, "--data-dir", _dir);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(target + ".nrr"));
        (code, _, err) = Run("replay", "export", "1", target + ".nrr", "--data-dir", _dir);
        // The first export added .nrr to the name; this one already has it and gets no second, so
        // it meets the existing file and must not overwrite it.
        Assert.Equal(1, code);
        Assert.Contains("already there", err);
        (code, _, err) = Run("replay", "export", "no-such-replay", target + "2", "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Contains("no kept replay", err);

        (code, _, err) = Run("replay", "import", "/dev/zero", "--data-dir", _dir);
        // Reading /dev/zero never reaches an end, so the import has to refuse it by its kind and
        // not by its content.
        Assert.Equal(1, code);
        Assert.Contains("not a regular file", err);
        (code, output, err) = Run("replay", "import", target + ".nrr", "--data-dir", _dir);
        Assert.True(code == 0, err);
        // The run, its best copy and the imported file: importing a run that is already kept still
        // adds a file.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(_dir, "replays"), "*.nrr").Length);
        (code, _, _) = Run("replay", "export", "--data-dir", _dir);
        Assert.Equal(2, code);
    }
}
