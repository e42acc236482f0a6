using Brindlecap.Engine.Audio;
using Brindlecap.Engine.Scene;
using Brindlecap.Game.progression;

namespace Brindlecap.Game.device;

/// <summary>Plays the game's named sound effects; survives every scene change.</summary>
public sealed class AudioManager : Component
{
    public const string PLAY_PLACE_CARD = "place_card";
    public const string PLAY_HIT_CARD = "hit";
    public const string PLAY_ADD_CARD = "add_cards";
    public const string PLAY_WIN = "win";
    public const string PLAY_LOSE = "lost";
    public const string PLAY_CLICK = "click";
    public const string PLAY_PLAYER_JOINED = "player_joined";
    public const string PLAY_PLAYER_TURN = "player_turn";
    public const string PLAY_TICK = "tick";
    public const string PLAY_CHAT = "chat";
    public const string PLAY_COIN_COLLECT = "coin_collect";
    public const string PLAYER_LEFT = "player_left";
    public const string GAME_OVER = "gameover";

    /// <summary>The effects, in lookup order: when two share a name the first one wins.</summary>
    public Sound[] sounds = [];

    /// <summary>The surviving manager; null before the first one is created.</summary>
    public static AudioManager? instance => World.Current?.GetSingleton<AudioManager>();

    /// <summary>The surviving manager; null before the first one is created.</summary>
    public static AudioManager? getInstance() => instance;

    public override void Awake()
    {
        if (World.GetSingleton<AudioManager>() is { } existing && existing != this)
        {
            World.Destroy(node);
            return;
        }
        World.SetSingleton(this);
        World.DontDestroyOnLoad(node);
    }

    public override void Start()
    {
        foreach (var s in sounds)
        {
            var sound = s;
            sound.source = node.AddComponent<AudioSource>(a =>
            {
                a.clip = sound.clip;
                a.volume = sound.volume;
                a.loop = sound.loop;
                a.pitch = sound.pitch;
            });
        }
    }

    public override void OnDestroy()
    {
        if (World.GetSingleton<AudioManager>() == this)
            World.SetSingleton<AudioManager>(null);
    }

    /// <summary>Plays the named effect from its start, if effects are switched on.</summary>
    public void PlaySound(string soundName)
    {
        if (World.Prefs.GetInt(ProfileKeys.Audio, ProfileKeys.DefaultAudio) != 1)
            return;
        foreach (var s in sounds)
        {
            if (s.name == soundName && s.source != null)
            {
                s.source.Play();
                return;
            }
        }
    }

    /// <summary>Stops the named effect if it is playing, whether or not effects are switched on.</summary>
    public void StopSound(string soundName)
    {
        foreach (var s in sounds)
        {
            if (s.name == soundName && s.source is { isPlaying: true } source)
            {
                source.Stop();
                return;
            }
        }
    }
}
