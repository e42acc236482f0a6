using Brindlecap.Engine.Scene;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.social;

/// <summary>The desktop's share sheet: the text goes to the clipboard, and the log says so.</summary>
public sealed class ClipboardShareSheet(World world) : IShareSheet
{
    /// <summary>The last text shared, for tests.</summary>
    public string? LastShared { get; private set; }

    public void ShareText(string text)
    {
        LastShared = text;
        world.Device.Clipboard = text;
        world.Log.LogInformation("Copied to the clipboard to share: {Text}", text);
    }
}
