/*
 * Gives game code one place to reach the device: links, the clipboard and keep-awake go to the
 * platform it was built with, while vibration and quitting act on the world.
 */
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Device;

/// <summary>Vibration, links, quitting, clipboard and the keep-awake flag.</summary>
public sealed class DeviceServices
{
    private readonly World _world;
    private bool _keepAwake;

    internal DeviceServices(World world, IPlatform platform)
    {
        _world = world;
        Platform = platform;
    }

    public IPlatform Platform { get; }

    public string deviceModel => Platform.DeviceModel;

    public int VibrateCount { get; private set; }

    /// <summary>On the desktop a vibration is a short shake of the view.</summary>
    public void Vibrate()
    {
        VibrateCount++;
        _world.Camera.Shake();
    }

    public void OpenURL(string url) => Platform.OpenUrl(url);

    /// <summary>
    /// Sets a flag on the world and returns at once.
    /// </summary>
    public void Quit() => _world.QuitRequested = true;

    public string Clipboard
    {
        get => Platform.Clipboard;
        set => Platform.Clipboard = value;
    }

    /// <summary>
    /// The value is remembered here because IPlatform can set the flag but not report it.
    /// </summary>
    public bool KeepAwake
    {
        get => _keepAwake;
        set
        {
            _keepAwake = value;
            Platform.SetKeepAwake(value);
        }
    }
}
