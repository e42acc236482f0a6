using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Game.ads;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
using Brindlecap.Game.social;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Game.Tests.menu;

/// <summary>A headless game on the menu, clicked through the pointer, with the social stand-in the test chooses.</summary>
internal sealed class MenuRig
{
    public MenuRig(Action<PreferenceStore>? prefs = null, bool known = true, SocialSettings? social = null, IAdsService? ads = null,
        Settings? settings = null, int width = 540, int height = 960)
    {
        var store = PreferenceStore.InMemory(NullLogger.Instance);
        if (known)
            KnownPlayer.Seed(store);
        prefs?.Invoke(store);
        Runner = new HeadlessRunner(new HeadlessOptions { Prefs = store, Random = new SystemRandomSource(5), Width = width, Height = height });
        Social = new StandInSocialService(social ?? new SocialSettings());
        Share = new ClipboardShareSheet(World);
        var services = SocialServices.Install(World, Social, Share);
        if (social is { AppleSignIn: not AppleSignInMode.Off })
            services.AppleSignIn = new StandInAppleSignIn(social);
        // No leaderboard service answers here: a restore fails at once, as with the service unreachable.
        LeaderboardServices.Install(World, new LeaderboardSettings(), Social);
        GameScenes.Register(World, settings);
        using (World.MakeCurrent())
        {
            Survivors.Ensure(World, settings);
            if (ads != null)
                World.GetSingleton<AdManager>()!.Service = ads;
        }
        World.Scenes.LoadSceneNow(MenuScene.Name);
        Runner.Frames(2);
    }

    public HeadlessRunner Runner { get; }
    public World World => Runner.World;
    public StandInSocialService Social { get; }
    public ClipboardShareSheet Share { get; }
    public MenuManager Menu => World.FindObjectOfType<MenuManager>()!;
    public FacebookLogin Login => World.FindObjectOfType<FacebookLogin>()!;
    public List<string> Played => Runner.Audio.Played;
    public int Coins => World.Prefs.GetInt("coins", 10000);

    /// <summary>The shown node of that name.</summary>
    public Node Node(string name) => World.AllNodes().First(n => n.Name == name && n.activeInHierarchy);

    public bool Shown(string name) => World.AllNodes().Any(n => n.Name == name && n.activeInHierarchy);

    /// <summary>Clicks the shown control of that name where it is on the screen, then lets a frame pass.</summary>
    public void Click(string name)
    {
        Runner.ClickUi(Node(name));
        Runner.Frame();
    }

    /// <summary>Runs <paramref name="action"/> with the world current, as game code runs.</summary>
    public void Run(Action action)
    {
        using var _ = World.MakeCurrent();
        action();
    }
}
