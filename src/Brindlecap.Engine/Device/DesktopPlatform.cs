using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Engine.Device;

/// <summary>
/// Links open through the desktop's opener, started with an argument list (no shell) and not awaited,
/// so a slow browser never holds up a frame. The clipboard is the backend's.
/// </summary>
public sealed class DesktopPlatform(ILogger<DesktopPlatform> log, Func<string> getClipboard, Action<string> setClipboard) : IPlatform
{
    public string DeviceModel => $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";

    public string Clipboard
    {
        get => getClipboard();
        set => setClipboard(value);
    }

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            log.LogWarning("Refused to open {Url}: only http, https and mailto links are opened", url);
            return;
        }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(psi);
        }
        catch (Exception ex)
        {
            // Usually the desktop's link opener is missing; the reason is all a player or operator needs.
            log.LogError("Could not open {Url}: {Reason}", url, ex.Message);
        }
    }

    public void SetKeepAwake(bool keepAwake) { }
}
