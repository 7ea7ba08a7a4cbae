using System.Text;

namespace Nightreel.Engine.Logging;

/// <summary>
/// Writes the log to "nightreel.log" in a folder (the persistent data folder), after renaming the
/// previous run's file to "nightreel.prev.log". When the folder cannot be written the sink stays
/// silent and the console sink carries on alone; a write that fails later closes it the same way.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "nightreel.log";
    public const string PreviousFileName = "nightreel.prev.log";

    /// <summary>The last line of a log whose run ended normally.</summary>
    public const string EndLine = "Log closed: the run ended normally.";

    private readonly Lock gate = new();
    private StreamWriter? writer;
    private TextLogSink? lines;

    /// <param name="folder">Created when missing.</param>
    /// <param name="flushEachLine">
    /// True: every line reaches the file at once, so a crash loses nothing. False: the caller
    /// calls <see cref="Flush"/>, e.g. once per frame.
    /// </param>
    public FileLogSink(string folder, bool flushEachLine = true)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = System.IO.Path.Combine(folder, FileName);
            if (File.Exists(path))
            {
                PreviousRunUnclean = !EndsWithEndLine(path);
                File.Move(path, System.IO.Path.Combine(folder, PreviousFileName), overwrite: true);
            }

            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            lines = new TextLogSink(writer, flushEachLine, stamped: true);
            Path = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Close();
        }
    }

    /// <summary>The log file, or null when it could not be opened.</summary>
    public string? Path { get; }

    /// <summary>False once the file could not be opened or written.</summary>
    public bool IsOpen => writer != null;

    /// <summary>True when the previous run's log has no <see cref="EndLine"/>: it was killed or crashed.</summary>
    public bool PreviousRunUnclean { get; }

    public void Write(in LogLine line)
    {
        var copy = line;
        Guarded(() => lines?.Write(copy));
    }

    public void Flush() => Guarded(() => writer?.Flush());

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                lines?.Write(new LogLine(LogLevel.Information, EndLine));
                writer?.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // Nothing left to report to: this is the log.
            }

            Close();
        }
    }

    private static bool EndsWithEndLine(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var tail = new byte[Math.Min(stream.Length, 512)];
        stream.Seek(-tail.Length, SeekOrigin.End);
        stream.ReadExactly(tail);
        return Encoding.UTF8.GetString(tail).TrimEnd().EndsWith(EndLine, StringComparison.Ordinal);
    }

    private void Guarded(Action action)
    {
        // The local video server's threads may log too.
        lock (gate)
        {
            try
            {
                action();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                Close();
            }
        }
    }

    private void Close()
    {
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // A failed final flush; the file keeps what reached it.
        }

        writer = null;
        lines = null;
    }
}
