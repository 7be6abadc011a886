using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tether.Engine;

namespace Tether.Desktop.Window;

/// <summary>Routes raylib's own messages (warnings and worse) into the game's log.</summary>
internal static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + ((TraceLogLevel)level == TraceLogLevel.Warning ? "warning: " : "") + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error(message);
                    break;
                default:
                    // The game's warnings carry a stack trace, which says nothing about raylib's.
                    Log.Info(message);
                    break;
            }
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            Console.Error.WriteLine("raylib log: " + e.Message);
        }
    }
}
