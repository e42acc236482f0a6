namespace Brindlecap.Engine.Device;

/// <summary>What the operating system offers the game through the backend.</summary>
public interface IPlatform
{
    string DeviceModel { get; }

    string Clipboard { get; set; }

    /// <summary>Opens a link in the user's browser without waiting for it.</summary>
    void OpenUrl(string url);

    void SetKeepAwake(bool keepAwake);
}
