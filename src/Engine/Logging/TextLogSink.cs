namespace Tether.Engine.Logging;

/// <summary>Writes entries as lines of text, "[level] message" then any stack trace indented.</summary>
public sealed class TextLogSink(TextWriter writer, bool ownsWriter = false) : ILogSink, IDisposable
{
    private readonly object _gate = new();

    public static TextLogSink Console() => new(System.Console.Out);

    /// <summary>Appends to a file, creating its folder; the writer flushes every line so a crash loses nothing.</summary>
    public static TextLogSink File(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new TextLogSink(new StreamWriter(stream) { AutoFlush = true }, ownsWriter: true);
    }

    public void Write(in LogEntry entry)
    {
        var label = entry.Level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "exception",
        };
        lock (_gate)
        {
            writer.Write(entry.Time.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
            writer.Write(" [");
            writer.Write(label);
            writer.Write("] ");
            writer.WriteLine(entry.Message);
            if (!string.IsNullOrEmpty(entry.StackTrace))
            {
                writer.WriteLine(entry.StackTrace);
            }
        }
    }

    public void Dispose()
    {
        if (ownsWriter)
        {
            writer.Dispose();
        }
    }
}
