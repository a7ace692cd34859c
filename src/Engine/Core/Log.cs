namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// One line of the log. Its context (the component or node it is about) is held weakly: a long
/// session's kept entries must not keep destroyed scenes alive.
/// </summary>
public readonly record struct LogEntry
{
    readonly WeakReference<object>? context;

    public LogEntry(LogLevel level, string message, object? context)
    {
        Level = level;
        Message = message;
        this.context = context is null ? null : new WeakReference<object>(context);
    }

    public LogLevel Level { get; }
    public string Message { get; }

    /// <summary>What the entry is about, while something else still holds it; none otherwise.</summary>
    public object? Context => context is not null && context.TryGetTarget(out var target) ? target : null;
}

/// <summary>
/// The engine's log. Entries are kept (tests read them) and echoed to a sink. Each world has its own
/// log; the static helpers write to the current world's log, or to a process-wide one when no world
/// is current.
/// </summary>
public sealed class Log
{
    static readonly Log fallback = new();

    readonly List<LogEntry> entries = new();
    readonly object gate = new();

    /// <summary>Where entries are echoed; by default info to standard output, warnings and errors to standard error.</summary>
    public Action<LogEntry>? Sink { get; set; } = DefaultSink;

    /// <summary>Lowest level echoed by the default sink.</summary>
    public static LogLevel EchoLevel { get; set; } = LogLevel.Warning;

    /// <summary>Keep at most this many entries; older ones are dropped first.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public static Log Current => World.Current?.Log ?? fallback;

    public void Write(LogLevel level, string message, object? context = null)
    {
        var entry = new LogEntry(level, message, context);
        lock (gate)
        {
            if (entries.Count >= Capacity) entries.RemoveRange(0, entries.Count - Capacity + 1);
            entries.Add(entry);
        }
        Sink?.Invoke(entry);
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    public bool Contains(LogLevel level, string message)
    {
        lock (gate) return entries.Exists(e => e.Level == level && e.Message == message);
    }

    public static void Info(string message, object? context = null) => Current.Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Current.Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Current.Write(LogLevel.Error, message, context);

    static void DefaultSink(LogEntry e)
    {
        if (e.Level < EchoLevel) return;
        string where = e.Context is null ? "" : $" ({e.Context})";
        var output = e.Level == LogLevel.Info ? Console.Out : Console.Error;
        output.WriteLine($"{e.Level.ToString().ToLowerInvariant()}: {e.Message}{where}");
    }
}
