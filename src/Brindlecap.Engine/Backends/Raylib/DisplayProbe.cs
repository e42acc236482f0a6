using System.Runtime.InteropServices;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>
/// Finds out whether a window can be opened, before anything calls into the native library: opening a
/// window without a display ends the process natively, with no exception to catch.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool TryDetect(out string reason) => TryDetect(out reason, holdOpen: false);

    /// <summary>
    /// With <paramref name="holdOpen"/> the probe's X connection stays open until <see cref="Release"/>: a
    /// virtual X server without -noreset resets when its last client leaves, and a window opened in
    /// that moment fails natively.
    /// </summary>
    public static bool TryDetect(out string reason, bool holdOpen)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "desktop platform";
            return true;
        }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            reason = "neither DISPLAY nor WAYLAND_DISPLAY is set";
            return false;
        }
        if (!string.IsNullOrEmpty(x))
        {
            switch (CanOpenX(x, holdOpen))
            {
                case true:
                    reason = $"X display {x}";
                    return true;
                case null:
                    reason = $"DISPLAY={x} (libX11 not loadable, trusting the variable)";
                    return true;
            }
            if (string.IsNullOrEmpty(wayland))
            {
                reason = $"DISPLAY={x} is set but the X server cannot be reached";
                return false;
            }
        }
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var socket = Path.IsPathRooted(wayland) ? wayland! : Path.Combine(runtimeDir ?? "", wayland!);
        if (runtimeDir != null && !File.Exists(socket) && !Path.Exists(socket))
        {
            reason = $"WAYLAND_DISPLAY={wayland} is set but its socket {socket} does not exist";
            return false;
        }
        reason = $"Wayland display {wayland}";
        return true;
    }

    /// <summary>Closes a connection held open by <see cref="TryDetect(out string, bool)"/>.</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero)
            return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    private static IntPtr _held;

    /// <summary>True when the X server answers, false when it does not, null when libX11 is missing.</summary>
    private static bool? CanOpenX(string display, bool holdOpen)
    {
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
                return false;
            if (holdOpen)
            {
                Release();
                _held = handle;
            }
            else
            {
                XCloseDisplay(handle);
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
