using Brindlecap.Engine.Scene;
using Brindlecap.Game.progression;

namespace Brindlecap.Game.social;

/// <summary>What identity and sharing talk to in one world: the social network, the share sheet, the protected
/// credential store and the push service. Survives scene loads.</summary>
public sealed class SocialServices : Component
{
    public ISocialService? Social { get; set; }
    public IShareSheet? Share { get; set; }
    public ICredentialStore Credentials { get; set; } = new MemoryCredentialStore();
    public IPushService Push { get; set; } = new StandInPushService();

    /// <summary>The game's public web link from the settings, for scenes without the menu's copy.</summary>
    public string? ShareUrl { get; set; }

    /// <summary>Apple sign-in, where this platform offers it; the desktop offers only its stand-in, and only when set.</summary>
    public IAppleSignIn? AppleSignIn { get; set; }

    public bool AppleSignInAvailable => AppleSignIn != null;

    public static SocialServices? Of(World world) => world.GetSingleton<SocialServices>();

    /// <summary>The social network of this world: the one installed here, else the leaderboard's, else none.</summary>
    public static ISocialService SocialOf(World world) =>
        Of(world)?.Social ?? LeaderboardServices.Of(world)?.Social ?? new OfflineSocialService();

    public static SocialServices Install(World world, ISocialService? social = null, IShareSheet? share = null, ICredentialStore? credentials = null)
    {
        var node = world.CreateNode(nameof(SocialServices));
        return node.AddComponent<SocialServices>(s =>
        {
            s.Social = social;
            s.Share = share;
            if (credentials != null)
                s.Credentials = credentials;
        });
    }

    public override void Awake()
    {
        World.SetSingleton(this);
        World.DontDestroyOnLoad(node);
    }

    public override void OnDestroy()
    {
        if (World.GetSingleton<SocialServices>() == this)
            World.SetSingleton<SocialServices>(null);
    }
}
