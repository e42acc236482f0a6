using Brindlecap.Engine.Audio;
using Brindlecap.Engine.Device;
using Brindlecap.Engine.Storage;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Engine.Scene;

/// <summary>What a backend hands the world when it creates it; everything has a harmless default.</summary>
public sealed record WorldOptions
{
    public ILoggerFactory? Logs { get; init; }
    public IRandomSource? Random { get; init; }
    public PreferenceStore? Prefs { get; init; }
    public IAudioOutput? Audio { get; init; }
    public IPlatform? Platform { get; init; }
    public Func<double>? Realtime { get; init; }
    public Func<DateTime>? Now { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}
