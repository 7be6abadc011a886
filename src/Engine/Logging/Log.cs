using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Tether.Engine.Logging;

/// <summary>
/// The engine's log at information, warning, error and exception levels; each level has its own
/// stack-trace mode. Entries go to every registered sink. Usable before and between runs: what is
/// written while no sink is attached (the store read at start-up, say) is held, and handed, in order and
/// with its level and time, to the sinks attached next.
/// </summary>
public static class Log
{
    /// <summary>How many entries are held while no sink is attached; beyond that the oldest give way.</summary>
    public const int MaxPending = 1000;

    private static readonly Assembly EngineAssembly = typeof(Log).Assembly;
    private static readonly StackTraceMode[] Modes = [StackTraceMode.GameOnly, StackTraceMode.GameOnly, StackTraceMode.GameOnly, StackTraceMode.Full];
    private static readonly Lock Gate = new();
    private static readonly Queue<LogEntry> Pending = new();
    private static int _dropped;
    private static ILogSink[] _sinks = [];

    public static Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    /// <summary>Adds one sink; entries held while there was none go to it first.</summary>
    public static void AddSink(ILogSink sink) => AddSinks([sink]);

    /// <summary>Adds sinks together, so that entries held while there were none reach every one of them.</summary>
    public static void AddSinks(IReadOnlyList<ILogSink> sinks)
    {
        ArgumentNullException.ThrowIfNull(sinks);
        if (sinks.Count == 0)
        {
            return;
        }

        LogEntry[] held;
        int dropped;
        lock (Gate)
        {
            _sinks = [.. _sinks, .. sinks];
            held = [.. Pending];
            dropped = _dropped;
            Pending.Clear();
            _dropped = 0;
        }

        if (dropped > 0)
        {
            var note = new LogEntry(LogLevel.Warning, $"{dropped} log entries written before the log was attached were dropped; the {held.Length} after them follow.", null, held.Length > 0 ? held[0].Time : Clock());
            foreach (var sink in sinks)
            {
                sink.Write(note);
            }
        }

        foreach (var entry in held)
        {
            foreach (var sink in sinks)
            {
                sink.Write(entry);
            }
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public static void ClearSinks()
    {
        lock (Gate)
        {
            _sinks = [];
        }
    }

    /// <summary>Forgets the entries held for sinks not yet attached; for a test that starts from a clean log.</summary>
    public static void DiscardPending()
    {
        lock (Gate)
        {
            Pending.Clear();
            _dropped = 0;
        }
    }

    public static StackTraceMode GetStackTraceMode(LogLevel level) => Modes[(int)level];

    public static void SetStackTraceMode(LogLevel level, StackTraceMode mode) => Modes[(int)level] = mode;

    /// <summary>Back to the engine's defaults: game frames only, full traces for exceptions.</summary>
    public static void ResetStackTraceModes()
    {
        Modes[0] = Modes[1] = Modes[2] = StackTraceMode.GameOnly;
        Modes[3] = StackTraceMode.Full;
    }

    public static void Info(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null", null);

    public static void Warning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null", null);

    public static void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null", null);

    /// <summary>Logs an exception with its own stack trace.</summary>
    public static void Exception(Exception exception)
    {
        var mode = Modes[(int)LogLevel.Exception];
        var trace = mode == StackTraceMode.None ? null : Filter(new StackTrace(exception, fNeedFileInfo: false), mode);
        Emit(new LogEntry(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", trace, Clock()));
    }

    private static void Write(LogLevel level, string message, string? trace)
    {
        var mode = Modes[(int)level];
        if (mode != StackTraceMode.None)
        {
            trace = Filter(new StackTrace(2, fNeedFileInfo: false), mode);
        }

        Emit(new LogEntry(level, message, trace, Clock()));
    }

    private static void Emit(in LogEntry entry)
    {
        var sinks = _sinks;
        if (sinks.Length == 0)
        {
            lock (Gate)
            {
                // Checked again under the lock: a sink attached meanwhile takes the entry directly.
                if (_sinks.Length == 0)
                {
                    if (Pending.Count == MaxPending)
                    {
                        Pending.Dequeue();
                        _dropped++;
                    }

                    Pending.Enqueue(entry);
                    return;
                }

                sinks = _sinks;
            }
        }

        foreach (var sink in sinks)
        {
            sink.Write(entry);
        }
    }

    private static string? Filter(StackTrace trace, StackTraceMode mode)
    {
        var builder = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            if (method is null || type is null)
            {
                continue;
            }

            if (mode == StackTraceMode.GameOnly && !IsGameFrame(type))
            {
                continue;
            }

            builder.Append("  at ").Append(type.FullName).Append('.').Append(method.Name).Append('\n');
        }

        return builder.Length == 0 ? null : builder.ToString(0, builder.Length - 1);
    }

    private static bool IsGameFrame(Type type)
    {
        if (type.Assembly == EngineAssembly)
        {
            return false;
        }

        var name = type.Assembly.GetName().Name ?? string.Empty;
        return !(name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
            || name.StartsWith("xunit", StringComparison.Ordinal) || name == "mscorlib" || name == "netstandard");
    }
}
