using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>
/// Routes what the native libraries print into the game's logger: raylib's own trace log through its
/// callback, and the sound system's complaints on standard error, captured while the audio device opens.
/// </summary>
internal static unsafe partial class NativeLog
{
    private static ILogger? _log;

    /// <summary>Sends raylib's trace log, from warnings up, to <paramref name="log"/>.</summary>
    public static void Install(ILogger log)
    {
        _log = log;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTraceLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var logLevel = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Info => LogLevel.Information,
                _ => LogLevel.Debug,
            };
            _log?.Log(logLevel, "raylib: {Message}", message);
        }
        catch
        {
            // An exception must never cross back into native code.
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> with standard error captured, and returns what it printed. On systems
    /// without the POSIX calls the action just runs.
    /// </summary>
    public static string CaptureStandardError(Action action)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            action();
            return "";
        }
        var fds = stackalloc int[2];
        if (pipe(fds) != 0)
        {
            action();
            return "";
        }
        var saved = dup(2);
        dup2(fds[1], 2);
        close(fds[1]);
        try
        {
            action();
        }
        finally
        {
            dup2(saved, 2);
            close(saved);
        }
        // The write end is closed now, so reading stops at the end of what was printed.
        var captured = new List<byte>();
        var buffer = stackalloc byte[4096];
        nint n;
        while ((n = read(fds[0], buffer, 4096)) > 0)
            captured.AddRange(new ReadOnlySpan<byte>(buffer, (int)n));
        close(fds[0]);
        return System.Text.Encoding.UTF8.GetString(captured.ToArray());
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int pipe(int* fds);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint read(int fd, byte* buffer, nint count);
}
