/*
 * Checks how the player's record travels between the local preferences and the leaderboard
 * service. For saves, a rig with a fixed answer captures the outgoing request, and the tests
 * compare its address and form body, or the JSON decoded from it. For restores, a record is put in
 * the rig's store, GetUserScore or the login controller fetches it, and the tests read the
 * preferences and the profile strip. Calls that depend on the current world are wrapped in
 * MakeCurrent.
 */
using System.Text;
using System.Web;
using Brindlecap.Game.content;
using Brindlecap.Game.progression;

namespace Brindlecap.Game.Tests.leaderboard;

/// <summary>The saves the game posts, byte for byte, and the restore of a returning player's record.</summary>
public sealed class RecordMirrorTests
{
    /// <summary>
    /// The answer given to each save here; these tests look at what was sent, not at what came
    /// back.
    /// </summary>
    private const string Ok = "{\"success\":true, \"errorcode\":0}";

    /// <summary>The same recorded texts as the client's own test, now produced by the game after an XP award.</summary>
    private const string SaveBase64 =
        "eyJwbGF5ZXJuYW1lIjoiQWRhIiwgInBsYXllcmlkIjoiMTAxNTgiLCAicG9pbnRzIjozNTAsICJ0YWJsZSI6ImhpZ2hzY29yZXMiLCAic291cmNlIjoiYnJpbmRsZWNhcCIsICJmaWVsZHMiOnsiY29pbnMiOiIxMDAwMCIsICJhdmF0YXIiOiIwIiwgImxldmVscyI6IjIiLCAicG9pbnRzRGVsdGEiOjE1MH0sICJwdWJsaWNrZXkiOiIwMTIzNDU2Nzg5YWJjZGVmMDEyMzQ1Njc4OWFiY2RlZiIsICJzZWN0aW9uIjoibGVhZGVyYm9hcmRzIiwgImFjdGlvbiI6InNhdmUifQ==";

    /// <summary>
    /// Sent as the hash field of the same post as SaveBase64, so the two constants form a pair and
    /// have to be recorded together.
    /// </summary>
    private const string SaveHash = "ac36bd970c88d0d482edb12daaa353c4";

    [Fact]
    public void AnXpAwardPostsTheRecordedSave()
    {
        // The preferences are filled before the award: 200 XP held plus 150 awarded gives the 350
        // that is returned and posted. The base address ends in a slash here and not in the other
        // tests, and the expected address still has just one before v1.
        using var rig = new LeaderboardRig("10158", new LeaderboardRig.FixedAnswer(Ok), "https://lb.example/", p =>
        {
            p.SetString(ProfileKeys.Name, "Ada");
            p.SetInt(ProfileKeys.Xp, 200);
        });
        Assert.Equal(350, rig.Board.UpdatePlayerPoints(150));
        rig.WaitUntil(() => rig.Counter.Count == 1, "the save is sent");
        var (url, body) = rig.Counter.Sent[0];
        Assert.Equal("https://lb.example/v1?publickey=" + LeaderboardRig.PublicKey, url);
        // Base64 may contain plus, slash and equals signs, which have a meaning of their own in a
        // form body, so the data must be percent-escaped.
        Assert.Equal("data=" + Uri.EscapeDataString(SaveBase64) + "&hash=" + SaveHash, body);
    }

    /// <summary>
    /// Each case names an action and the piece of JSON it must produce. The comparison is on text,
    /// so field order counts: the detail save puts avatar before coins, while the others start with
    /// coins.
    /// </summary>
    public static TheoryData<string, string> Saves => new()
    {
        { "coins", "\"points\":0, \"table\":\"highscores\", \"source\":\"brindlecap\", \"fields\":{\"coins\":\"5000\", \"avatar\":\"0\", \"levels\":\"1\"}" },
        { "detail", "\"playername\":\"Bo\", \"playerid\":\"7\", \"points\":0, \"table\":\"highscores\", \"source\":\"brindlecap\", \"fields\":{\"avatar\":\"-1\", \"coins\":\"10000\", \"levels\":\"1\"}" },
        { "clear", "\"playername\":\"Guest\", \"playerid\":\"7\", \"points\":0, \"table\":\"highscores\", \"source\":\"brindlecap\", \"fields\":{\"coins\":\"0\", \"avatar\":\"0\", \"levels\":\"1\"}" },
        { "synch", "\"fields\":{\"coins\":\"2500\", \"avatar\":\"0\", \"levels\":\"1\"}" },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void EachSaveSendsItsFieldsInItsOrder(string save, string expected)
    {
        using var rig = new LeaderboardRig("7", new LeaderboardRig.FixedAnswer(Ok), "https://lb.example");
        // synchPlayerCoins is static and is given no world, so the rig's world has to be the
        // current one during the call.
        using (rig.World.MakeCurrent())
        {
            switch (save)
            {
                case "coins": rig.Board.UpdatePlayerCoins(5000); break;
                case "detail": rig.Board.UpdatePlayerDetail("Bo", -1); break;
                case "clear": rig.Board.Clear(); break;
                default: LeaderBoardManager.synchPlayerCoins(2500); break;
            }
        }
        rig.WaitUntil(() => rig.Counter.Count == 1, "the save is sent");
        // Undoes the wrapping in reverse order: parsing the form removes the percent-escapes, then
        // Base64 gives back the JSON bytes.
        var data = HttpUtility.ParseQueryString(rig.Counter.Sent[0].Body)["data"]!;
        Assert.Contains(expected, Encoding.UTF8.GetString(Convert.FromBase64String(data)));
    }

    [Fact]
    public void WithoutAFacebookLoginNothingIsSent()
    {
        using var rig = new LeaderboardRig("", new LeaderboardRig.FixedAnswer(Ok), "https://lb.example");
        rig.Board.UpdatePlayerPoints(100);
        rig.Board.UpdatePlayerCoins(1);
        using (rig.World.MakeCurrent())
            rig.Board.GetUserScore();
        // Nothing can be awaited when no request is expected, so 30 frames give an unwanted one
        // time to be counted.
        rig.Runner.Frames(30);
        Assert.Equal(0, rig.Counter.Count);
    }

    [Fact]
    public void AReturningPlayerGetsCoinsAvatarAndXpBackAndTheLevelFollows()
    {
        using var rig = new LeaderboardRig("ret");
        rig.Seed("ret", 9500, avatar: 4, name: "Returning");
        // Saves under the same player id with an explicit fields text, which holds the 52000 coins
        // that the wait below looks for.
        rig.Store!.Save(new(LeaderBoardManager.TABLE, "ret", "Returning", 9500, "brindlecap",
            "{\"coins\":\"52000\", \"avatar\":\"4\", \"levels\":\"1\"}", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        using (rig.World.MakeCurrent())
            rig.Board.GetUserScore();
        rig.WaitUntil(() => rig.World.Prefs.GetInt(ProfileKeys.Coins, 0) == 52000, "the record is restored");
        var p = rig.World.Prefs;
        // The record's levels field says 1, so a level of 9 shows that it is worked out from the
        // 9500 points and not copied.
        Assert.Equal(("Returning", 9500, 4, 9), (p.GetString(ProfileKeys.Name), p.GetInt(ProfileKeys.Xp, 0), p.GetInt(ProfileKeys.Avatar, 0), p.GetInt(ProfileKeys.Level, 0)));
    }

    [Fact]
    public void AtLaunchTheRestoredNameCoinsAndAvatarShowInTheProfileStripAtOnce()
    {
        // The local name differs from the one in the record, so seeing "Returning" in the strip
        // proves that the restore replaced it.
        using var rig = new LeaderboardRig("ret", prefs: p => p.SetString(ProfileKeys.Name, "Robin"));
        rig.Store!.Save(new(LeaderBoardManager.TABLE, "ret", "Returning", 9500, "brindlecap",
            "{\"coins\":\"52000\", \"avatar\":\"4\", \"levels\":\"1\"}", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        // The launch: the login controller finds the Facebook login and restores the record once.
        var login = rig.World.FindObjectOfType<social.FacebookLogin>()!;
        login.enabled = true;
        rig.WaitUntil(() => rig.World.Prefs.GetInt(ProfileKeys.Coins, 0) == 52000, "the record is restored");
        // The preferences change first; two more frames let the strip catch up before its labels
        // are read.
        rig.Runner.Frames(2);
        Assert.True(rig.Board.loadingFromServer);
        Assert.Equal(("Returning", "52K"), (login.playerName!.text, login.playerCoins!.text));
        Assert.Same(Avatars.All[4], login.uPic!.picture);
    }

    [Fact]
    public void AFirstLoginWithNoRecordAsksTheLoginScreenForTheFacebookProfile()
    {
        using var rig = new LeaderboardRig("new");
        // The scene's own login component has to be gone before the fake is added, or the board
        // could find the wrong one. The frame that follows lets the removal take effect.
        rig.World.Destroy(rig.World.FindObjectOfType<social.FacebookLogin>()!.node);
        rig.Runner.Frame();
        var login = rig.World.CreateNode("FacebookLogin").AddComponent<FakeLogin>();
        using (rig.World.MakeCurrent())
            rig.Board.GetUserScore();
        rig.WaitUntil(() => login.Calls.Count > 0, "the login screen is asked");
        Assert.Equal(["getUserFacebookData"], login.Calls);
        Assert.Equal(10000, rig.World.Prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins));
    }

    /// <summary>
    /// Records the name of each call in order. The test compares the whole list, so any other call
    /// to the login screen would fail it as well.
    /// </summary>
    private sealed class FakeLogin : Engine.Scene.Component, social.IFacebookLogin
    {
        public List<string> Calls { get; } = [];
        public void getUserFacebookData() => Calls.Add(nameof(getUserFacebookData));
        public void loadProfilePhoto() => Calls.Add(nameof(loadProfilePhoto));
        public void showHomeScreen() => Calls.Add(nameof(showHomeScreen));
        public void ShowStoredProfile() => Calls.Add(nameof(ShowStoredProfile));
    }
}
