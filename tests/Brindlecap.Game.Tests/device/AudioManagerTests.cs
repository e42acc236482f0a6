/*
 * Checks the audio manager from both ends: the sounds it is asked for by name, and the list of
 * clip names the headless runner's audio records as started. Most tests build a fresh GameWorld,
 * call PlaySound or StopSound on its AudioManager singleton, then compare that list or a source's
 * isPlaying flag. One test inspects the samples of the sound library directly, and the last lets
 * an automated player finish a practice match and looks for the effects it left in the list.
 */
using Brindlecap.Automation;
using Brindlecap.Engine.Audio;
using Brindlecap.Game.device;
using Brindlecap.Game.Tests.progression;

namespace Brindlecap.Game.Tests.device;

public sealed class AudioManagerTests
{
    /// <summary>
    /// Order matters here: the library test compares this array with SoundLibrary.Sounds() element
    /// by element, so a new effect must be inserted at the same position in both.
    /// </summary>
    private static readonly string[] Names =
    [
        AudioManager.PLAY_PLACE_CARD, AudioManager.PLAY_HIT_CARD, AudioManager.PLAY_ADD_CARD, AudioManager.PLAY_WIN,
        AudioManager.PLAY_LOSE, AudioManager.PLAY_CLICK, AudioManager.PLAY_PLAYER_JOINED, AudioManager.PLAY_PLAYER_TURN,
        AudioManager.PLAY_TICK, AudioManager.PLAY_CHAT, AudioManager.PLAY_COIN_COLLECT, AudioManager.PLAYER_LEFT,
        AudioManager.GAME_OVER,
    ];

    [Fact]
    public void WithEffectsOffNothingStartsButALoopStillStops()
    {
        var w = new GameWorld();
        var audio = w.World.GetSingleton<AudioManager>()!;
        audio.PlaySound("tick");
        var tick = audio.sounds.First(s => s.name == "tick").source!;
        Assert.True(tick.isPlaying);

        w.Prefs.SetInt("audio", 0);
        // Drops the entry left by the first tick, so the emptiness check below covers only
        // requests made while the preference is 0.
        w.Runner.Audio.Played.Clear();
        foreach (var name in Names)
            audio.PlaySound(name);
        Assert.Empty(w.Runner.Audio.Played);

        // Three seconds outlast the 2.5 second limit the library test puts on a clip, so a tick
        // still playing here must have looped.
        w.Runner.Seconds(3f);
        Assert.True(tick.isPlaying);
        audio.StopSound("tick");
        Assert.False(tick.isPlaying);

        // Requests refused while effects were off must be dropped, not queued: enabling them and
        // running a frame starts nothing.
        w.Prefs.SetInt("audio", 1);
        w.Runner.Frame();
        Assert.Empty(w.Runner.Audio.Played);
    }

    [Fact]
    public void OnlyTheFirstSoundOfANameIsEverPlayedAndStopped()
    {
        var w = new GameWorld();
        var node = w.World.CreateNode("scene audio");
        var manager = w.World.GetSingleton<AudioManager>()!;
        var first = new Sound { name = "chat", clip = new AudioClip("first", new float[44100]), volume = 1, loop = true };
        var second = new Sound { name = "chat", clip = new AudioClip("second", new float[44100]), volume = 1, loop = true };
        manager.sounds = [first, second];
        foreach (var s in manager.sounds)
            s.source = node.AddComponent<Engine.Audio.AudioSource>(a => a.clip = s.clip);

        manager.PlaySound("chat");
        manager.PlaySound("chat");
        // Played holds clip names, so two entries of "first" show that the repeated call started
        // the same source again and never reached the second.
        Assert.Equal(["first", "first"], w.Runner.Audio.Played);
        Assert.False(second.source!.isPlaying);

        manager.StopSound("chat");
        Assert.False(first.source!.isPlaying);
        // Stopping twice and using an unknown name must neither throw nor add to the two recorded
        // starts.
        manager.StopSound("chat");
        manager.StopSound("no such sound");
        manager.PlaySound("no such sound");
        Assert.Equal(2, w.Runner.Audio.Played.Count);
    }

    [Fact]
    public void ASoundWithoutAPlayerYetIsSkipped()
    {
        var w = new GameWorld();
        var manager = w.World.GetSingleton<AudioManager>()!;
        // The entry without a source goes in front of the real "win", so a lookup that stopped at
        // the first matching name would play nothing; the clip name "late" tells the two apart.
        manager.sounds = [new Sound { name = "win", clip = new AudioClip("late", new float[10]) }, .. manager.sounds];
        manager.PlaySound("win");
        Assert.Equal(["win"], w.Runner.Audio.Played);
    }

    [Fact]
    public void TheLibraryHasThirteenDistinctShortAudibleEffectsAndOnlyTheClockLoops()
    {
        var sounds = SoundLibrary.Sounds();
        Assert.Equal(Names, sounds.Select(s => s.name));
        foreach (var s in sounds)
        {
            var samples = s.clip!.Samples;
            Assert.InRange(s.clip.length, 0.04f, 2.5f);
            Assert.All(samples, v => Assert.InRange(v, -1f, 1f));
            Assert.True(samples.Max(MathF.Abs) > 0.1f, $"{s.name} is nearly silent");
            Assert.InRange(s.volume, 0.3f, 1f);
            Assert.Equal(s.name == "tick", s.loop);
        }
        // No two effects are the same sound: compare a coarse fingerprint of length and loudness.
        var prints = sounds.Select(s => (s.clip!.Samples.Length, Math.Round(s.clip.Samples.Sum(MathF.Abs), 1))).ToArray();
        Assert.Equal(prints.Length, prints.Distinct().Count());
    }

    [Fact]
    public void ThePracticeMatchPlaysItsEffectsThroughTheManager()
    {
        var h = new Tests.practice.PracticeHarness(seed: 9, step: 1f / 30f);
        var player = new Brindlecap.Automation.PracticeAutoplayer(h.Runner, 9);
        h.StartPractice();
        Assert.True(player.Play(1));
        var played = h.Runner.Audio.Played;
        Assert.Contains("add_cards", played);
        Assert.Contains("player_turn", played);
        Assert.Contains("place_card", played);
        Assert.Contains("click", played); // the practice controller's own selection click
        // && binds tighter than ||, so a won match needs both "win" and "gameover", while "lost"
        // alone is enough otherwise.
        Assert.True(played.Contains("win") && played.Contains("gameover") || played.Contains("lost"));
        Assert.Empty(h.World.Errors);
    }
}
