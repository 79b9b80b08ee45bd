using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zuvevar.Engine;

namespace Zuvevar.Desktop;

/// <summary>
/// Sends the native library's own messages into the game log instead of straight to stdout,
/// which the smoke run keeps for its one line of figures. Its chatter goes in at debug level;
/// its warnings and errors keep their weight.
/// </summary>
internal static unsafe class RaylibLog
{
    static Log? target;
    static volatile bool quiet;

    /// <summary>The graphics driver's name for its renderer, as the library reported it when the window opened.</summary>
    public static string? Renderer { get; private set; }

    /// <summary>Runs a native call whose warnings the caller reports itself (in its own words), so they go in at debug level.</summary>
    public static void Quietly(Action call)
    {
        quiet = true;
        try { call(); }
        finally { quiet = false; }
    }

    public static void Attach(Log log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = target;
        if (log == null) return;
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var at = message.IndexOf("> Renderer:", StringComparison.Ordinal);
            if (at >= 0) Renderer = message[(at + "> Renderer:".Length)..].Trim();
            var ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => quiet ? LogLevel.Debug : LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Debug,
            };
            log.Write(ours, "raylib: " + message);
        }
        catch
        {
            // Never let an exception cross back into native code.
        }
    }
}
