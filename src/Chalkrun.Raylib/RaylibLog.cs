using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Chalkrun.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chalkrun.Raylib;

/// <summary>Sends Raylib's warnings and errors to the engine's log; its information chatter is dropped.</summary>
internal static unsafe class RaylibLog
{
    private static EngineLog? _log;

    public static void Attach(EngineLog log)
    {
        _log = log;
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Formatting Raylib's message needs the C library's vsnprintf, whose va_list passing is known on x64 Linux.
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
            SetTraceLogCallback(&OnMessage);
    }

    public static void Detach()
    {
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
        _log?.Write(severity, "Raylib: " + message);
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
