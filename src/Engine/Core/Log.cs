namespace Crestline.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Text, double UnscaledTime);

/// <summary>
/// The engine log. Keeps the recent entries in memory (tests read them) and forwards every
/// entry to the attached sinks (console, log file). Safe to call from any thread.
/// </summary>
public sealed class EngineLog
{
    private readonly object gate = new();
    private readonly List<LogEntry> recent = new();
    private readonly List<Action<LogEntry>> sinks = new();
    private Func<double> clock = () => 0;

    /// <summary>How many entries are kept in memory; older ones are dropped.</summary>
    public int Capacity { get; set; } = 10_000;

    internal void SetClock(Func<double> unscaledClock) => clock = unscaledClock;

    public void AddSink(Action<LogEntry> sink)
    {
        lock (gate)
        {
            sinks.Add(sink);
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, clock());
        Action<LogEntry>[] targets;
        lock (gate)
        {
            recent.Add(entry);
            if (recent.Count > Capacity)
            {
                recent.RemoveRange(0, recent.Count - Capacity);
            }

            targets = sinks.ToArray();
        }

        foreach (var sink in targets)
        {
            try
            {
                sink(entry);
            }
            catch (Exception)
            {
                // A broken sink (full disk, closed console) must never take the game down.
            }
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return recent.ToArray();
            }
        }
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
        {
            return recent.Exists(e => e.Text.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            recent.Clear();
        }
    }

    public static string Format(LogEntry e) =>
        $"[{e.UnscaledTime.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)}] {e.Level.ToString().ToUpperInvariant()} {e.Text}";
}
