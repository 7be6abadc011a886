using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Tether.Engine;

/// <summary>
/// The engine's log at information, warning, error and exception levels; each level has its own
/// stack-trace mode. Entries go to every registered sink. Usable before and between runs.
/// </summary>
public static class Log
{
    private static readonly Assembly EngineAssembly = typeof(Log).Assembly;
    private static readonly StackTraceMode[] Modes = [StackTraceMode.GameOnly, StackTraceMode.GameOnly, StackTraceMode.GameOnly, StackTraceMode.Full];
    private static ILogSink[] _sinks = [];

    public static Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    public static void AddSink(ILogSink sink) => _sinks = [.. _sinks, sink];

    public static void RemoveSink(ILogSink sink) => _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();

    public static void ClearSinks() => _sinks = [];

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
        if (_sinks.Length == 0)
        {
            return;
        }

        var mode = Modes[(int)level];
        if (mode != StackTraceMode.None)
        {
            trace = Filter(new StackTrace(2, fNeedFileInfo: false), mode);
        }

        Emit(new LogEntry(level, message, trace, Clock()));
    }

    private static void Emit(in LogEntry entry)
    {
        foreach (var sink in _sinks)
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
