namespace Nightreel.Engine.Logging;

public enum LogLevel { Information, Warning, Error }

/// <summary>One written log line.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Anything that receives log lines: the console, a file, a test, the replay trace.</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The game's diagnostics. Lines are never shown to the player; lines the design quotes
/// ("Missing :" + id, ...) are part of the behaviour and tests read them through <see cref="MemoryLogSink"/>.
/// </summary>
public static class Log
{
    private static ILogSink[] sinks = [];

    public static void AddSink(ILogSink sink) => sinks = [.. sinks, sink];

    public static void RemoveSink(ILogSink sink) => sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();

    /// <summary>Drops every sink; part of the engine's reset point.</summary>
    public static void ClearSinks() => sinks = [];

    public static void Info(string text) => Write(LogLevel.Information, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        foreach (var sink in sinks)
        {
            sink.Write(line);
        }
    }
}

/// <summary>Keeps every line in memory, for tests and tools.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> lines = [];

    public IReadOnlyList<LogLine> Lines => lines;

    public void Write(in LogLine line) => lines.Add(line);

    public bool Contains(string text) => lines.Any(l => l.Text == text);

    public void Clear() => lines.Clear();
}

/// <summary>Writes lines to a text writer with a level prefix (console or log file).</summary>
/// <param name="stamped">Each line starts with the wall-clock time and the frame number, for reading a run afterwards.</param>
public sealed class TextLogSink(TextWriter writer, bool flushEachLine = false, bool stamped = false) : ILogSink
{
    public void Write(in LogLine line)
    {
        var prefix = line.Level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        if (stamped)
        {
            prefix = Stamp() + prefix;
        }

        writer.WriteLine(prefix + line.Text);
        if (flushEachLine)
        {
            writer.Flush();
        }
    }

    /// <summary>"2027-01-02 20:12:47.123 f1234 ": local wall-clock time and the frame being run.</summary>
    public static string Stamp() =>
        DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture)
        + "f" + Timing.Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ";
}
