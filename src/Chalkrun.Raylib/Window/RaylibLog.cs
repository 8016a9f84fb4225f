using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Chalkrun.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chalkrun.Raylib.Window;

/// <summary>Sends Raylib's warnings and errors to the engine's log; its information chatter is dropped.</summary>
internal static unsafe class RaylibLog
{
    private static EngineLog? _log;
    private static int _mainThread;
    private static readonly ConcurrentQueue<(LogLevel, string)> FromWorkers = new();

    /// <summary>Attaches the log; <paramref name="held"/>: another thread writes it for now, so even the main
    /// thread's messages wait until <see cref="Release"/>.</summary>
    public static void Attach(EngineLog log, bool held = false)
    {
        _log = log;
        _mainThread = held ? -1 : Environment.CurrentManagedThreadId;
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Formatting Raylib's message needs the C library's vsnprintf, whose va_list passing is known on x64 Linux.
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
            SetTraceLogCallback(&OnMessage);
    }

    /// <summary>The calling thread owns the log from here: what was held is written.</summary>
    public static void Release()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        Flush();
    }

    /// <summary>Writes what Raylib said on worker threads (font rasterising) into the log, on the main thread.</summary>
    public static void Flush()
    {
        while (FromWorkers.TryDequeue(out var m)) _log?.Write(m.Item1, m.Item2);
    }

    public static void Detach()
    {
        Flush();
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
            SetTraceLogCallback(null);
        _log = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var buffer = stackalloc byte[1024];
        var n = vsnprintf(buffer, 1024, text, args);
        var message = n < 0 ? Marshal.PtrToStringUTF8((nint)text) : Marshal.PtrToStringUTF8((nint)buffer);
        var severity = level >= (int)TraceLogLevel.Error ? LogLevel.Error : level == (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
        // The engine's log belongs to the main thread.
        if (Environment.CurrentManagedThreadId == _mainThread) _log?.Write(severity, "Raylib: " + message);
        else FromWorkers.Enqueue((severity, "Raylib: " + message));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
