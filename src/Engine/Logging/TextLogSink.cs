using Tether.Engine.Storage;

namespace Tether.Engine.Logging;

/// <summary>Writes entries as lines of text, "[level] message" then any stack trace indented.</summary>
/// <remarks>
/// A log file that cannot be written (a full or read-only disk, a folder that may not be written) never
/// stops the game: the failure is said once on the standard error stream, the lines are dropped, and the
/// file is tried again now and then, so the log goes on once there is room.
/// </remarks>
public sealed class TextLogSink : ILogSink, IDisposable
{
    // How long a broken log file is left alone before it is tried again.
    private const long RetryMilliseconds = 2000;

    private readonly object _gate = new();
    private readonly string? _path;
    private readonly bool _ownsWriter;
    private TextWriter? _writer;
    private string? _failure;
    private long _retryAt;

    public TextLogSink(TextWriter writer, bool ownsWriter = false)
    {
        ArgumentNullException.ThrowIfNull(writer);
        _writer = writer;
        _ownsWriter = ownsWriter;
    }

    private TextLogSink(string path)
    {
        _path = path;
        _ownsWriter = true;
        TryOpen();
    }

    /// <summary>Why the log file is not being written just now; null while it is.</summary>
    public string? Failure
    {
        get
        {
            lock (_gate)
            {
                return _failure;
            }
        }
    }

    public static TextLogSink Console() => new(System.Console.Out);

    /// <summary>Appends to a file, creating its folder; every line goes to the file at once, so a crash loses nothing.</summary>
    public static TextLogSink File(string path) => new(Path.GetFullPath(path));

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
            if (_writer is null && !TryOpen())
            {
                return;
            }

            try
            {
                _writer!.Write(entry.Time.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
                _writer.Write(" [");
                _writer.Write(label);
                _writer.Write("] ");
                _writer.WriteLine(LogText.Escape(entry.Message));
                if (!string.IsNullOrEmpty(entry.StackTrace))
                {
                    _writer.WriteLine(entry.StackTrace);
                }

                if (_failure is not null && _path is not null)
                {
                    _failure = null;
                    _writer.WriteLine("(the log could not be written for a while; lines in between are missing)");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Broke(e);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_ownsWriter)
            {
                Close();
            }
        }
    }

    private bool TryOpen()
    {
        if (_path is null || Environment.TickCount64 < _retryAt)
        {
            return false;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);

            // Appending follows a link, so a log file linked out of its folder (onto a file of the
            // game's content, say) is not written through.
            if (new FileInfo(_path).LinkTarget is not null
                && RealPath.Of(_path) is var target && !RealPath.IsInside(target, RealPath.Of(Path.GetDirectoryName(_path)!)))
            {
                throw new IOException($"{_path} is a link to {target}, outside the log folder; the log is not written through it");
            }

            // Unbuffered below the writer, so a failed write leaves nothing behind to fail again at close.
            var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            _writer = new StreamWriter(stream) { AutoFlush = true };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Broke(e);
            return false;
        }
    }

    private void Broke(Exception e)
    {
        if (_path is null)
        {
            // The console went away (a closed terminal): nothing to tell it with.
            return;
        }

        if (_failure is null)
        {
            _failure = e.Message;
            try
            {
                System.Console.Error.WriteLine($"The log file {_path} cannot be written ({e.Message}); the game goes on and tries again later.");
            }
            catch (IOException)
            {
            }
        }

        Close();
        _retryAt = Environment.TickCount64 + RetryMilliseconds;
    }

    private void Close()
    {
        var writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
