using Microsoft.Extensions.Logging;

namespace Brindlecap.Engine.Device;

/// <summary>The headless platform: links are logged, the clipboard is a string in memory.</summary>
public sealed class NullPlatform(ILogger<NullPlatform> log) : IPlatform
{
    public string DeviceModel => "headless";

    public string Clipboard { get; set; } = "";

    public List<string> OpenedUrls { get; } = [];

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        log.LogInformation("Open URL {Url}", url);
    }

    public void SetKeepAwake(bool keepAwake) { }
}
