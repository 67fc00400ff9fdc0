namespace Crestline.Engine;

/// <summary>How serious a log entry is.</summary>
public enum LogLevel
{
    /// <summary>Normal course of events.</summary>
    Info,
    /// <summary>Something went wrong and was handled.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
}

/// <summary>One line of the log.</summary>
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

    /// <summary>Sends every later entry to <paramref name="sink"/> too.</summary>
    public void AddSink(Action<LogEntry> sink)
    {
        lock (gate)
        {
            sinks.Add(sink);
        }
    }

    /// <summary>Logs <paramref name="text"/> as information.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Logs <paramref name="text"/> as a warning.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Logs <paramref name="text"/> as an error.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs <paramref name="text"/> at <paramref name="level"/>.</summary>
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

    /// <summary>The entries kept, oldest first.</summary>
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

    /// <summary>True when a kept entry contains <paramref name="text"/> (at <paramref name="level"/> when given).</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
        {
            return recent.Exists(e => e.Text.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));
        }
    }

    /// <summary>Forgets the kept entries.</summary>
    public void Clear()
    {
        lock (gate)
        {
            recent.Clear();
        }
    }

    /// <summary>One entry as a line of text.</summary>
    public static string Format(LogEntry e) =>
        $"[{e.UnscaledTime.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)}] {e.Level.ToString().ToUpperInvariant()} {e.Text}";
}
