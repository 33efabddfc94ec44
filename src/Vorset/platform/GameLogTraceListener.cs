using System.Diagnostics;
using System.Text;

namespace Vorset.Platform;

/// <summary>
/// Sends trace output to a <see cref="GameLog"/>, one log line per trace line: lines that start with "!!!"
/// (the game's diagnostics of something gone wrong) as errors, the rest as information.
/// </summary>
public sealed class GameLogTraceListener : TraceListener
{
    public const string DiagnosticMark = "!!!";

    private readonly GameLog log;
    private readonly StringBuilder pending = new();
    private readonly object gate = new();

    public GameLogTraceListener(GameLog log)
    {
        this.log = log;
        Name = "GameLog";
    }

    public override void Write(string? message)
    {
        lock (gate)
            pending.Append(message);
    }

    public override void WriteLine(string? message)
    {
        string line;
        lock (gate)
        {
            pending.Append(message);
            line = pending.ToString();
            pending.Clear();
        }
        log.Log(line.StartsWith(DiagnosticMark, StringComparison.Ordinal) ? LogLevel.Error : LogLevel.Info, line);
    }
}
