using System.Diagnostics;
using System.Text;

namespace NovaRaid;

/// <summary>Where the start-up time goes: each mark's time since the process started, printed with the first frame.</summary>
public sealed class StartupPhases
{
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
    private readonly List<(string Name, double Ms)> _marks = new();

    /// <summary>Notes a phase's end; the window and the game's set-up mark theirs from two threads.</summary>
    public void Mark(string name)
    {
        double ms = (DateTime.Now - _processStart).TotalMilliseconds;
        lock (_marks) _marks.Add((name, ms));
    }

    /// <summary>"runtime at 110 ms (+110), setup at 480 ms (+370), ..." in time order, for the log.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        double last = 0;
        List<(string Name, double Ms)> marks;
        lock (_marks) marks = _marks.OrderBy(m => m.Ms).ToList();
        foreach (var (name, ms) in marks)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append($"{name} at {ms:0} ms (+{ms - last:0})");
            last = ms;
        }
        return sb.ToString();
    }
}
