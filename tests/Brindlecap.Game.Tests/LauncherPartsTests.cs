/*
 * Tests launcher pieces without starting the game executable. The first two tests claim a shared
 * temporary folder, attach a DataFolderNotice to a headless world and check when its line shows
 * and whether it covers buttons. A claim's copy number decides what the notice says, so claims
 * must be made in order and held while the notice is checked. The last test installs the
 * networking and compares the timeout at both ends.
 */
using Brindlecap.App;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Storage;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.Tests.desktop;
using Brindlecap.Game.menu;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Game.Tests;

/// <summary>The launcher's pieces in process: the data-folder line in the window and the one disconnect timeout.</summary>
public sealed class LauncherPartsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("launcher-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheWindowSaysWhenNothingIsKeptAndWhenThisCopyPlaysOnItsOwnProfile()
    {
        using var first = DataFolder.Claim(_dir);
        var prefs = PreferenceStore.Open(Path.Combine(first.Path, "prefs.json"), NullLogger.Instance);
        var runner = new HeadlessRunner(new HeadlessOptions { Prefs = prefs });
        GameScenes.Register(runner.World);
        var notice = runner.World.CreateNode("notice").AddComponent<DataFolderNotice>(n => n.Folder = first);
        runner.World.Scenes.LoadSceneNow(MenuScene.Name);
        runner.Frame();
        // The first copy has a working store, so there is nothing to report.
        Assert.Null(notice.Text);

        // A folder in the place of the temporary file makes the next write fail. The notice picks
        // that up in the frame after SetInt.
        Directory.CreateDirectory(Path.Combine(first.Path, "prefs.json.tmp"));
        prefs.SetInt("coins", 10250);
        runner.Frame();
        Assert.Equal(DataFolderNotice.NotSavedText(first.Path), notice.Text);

        // The first claim is still held, so this one gets number 2 and a profile of its own.
        using var second = DataFolder.Claim(_dir);
        var other = new HeadlessRunner();
        GameScenes.Register(other.World);
        var secondNotice = other.World.CreateNode("notice").AddComponent<DataFolderNotice>(n => n.Folder = second);
        other.World.Scenes.LoadSceneNow(Brindlecap.Game.practice.OfflineScene.Name);
        other.Frame();
        Assert.Equal(DataFolderNotice.OwnProfileText(2), secondNotice.Text);
        // In a match the line goes after a few seconds so it covers nothing for long; the menu keeps it.
        other.Seconds(DataFolderNotice.MatchSeconds + 1);
        Assert.Null(secondNotice.Text);
        // The same wait that cleared the line in the match must leave it showing in the menu.
        other.World.Scenes.LoadSceneNow(MenuScene.Name);
        other.Seconds(DataFolderNotice.MatchSeconds + 1);
        Assert.Equal(DataFolderNotice.OwnProfileText(2), secondNotice.Text);
    }

    /// <summary>
    /// Two tall and two wide windows, since the layout has to keep the line clear in both shapes.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(390, 844)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void TheMenuKeepsTheLineClearOfItsButtonsWithADialogOpenAndWithout(int width, int height)
    {
        // Held only so that the second claim becomes copy 2; the first copy's notice would have no
        // line to measure.
        using var first = DataFolder.Claim(_dir);
        using var second = DataFolder.Claim(_dir);
        var runner = new HeadlessRunner(new HeadlessOptions { Width = width, Height = height });
        GameScenes.Register(runner.World);
        var notice = runner.World.CreateNode("notice").AddComponent<DataFolderNotice>(n => n.Folder = second);
        runner.World.Scenes.LoadSceneNow(MenuScene.Name);
        runner.Frames(2);
        // A first launch opens with the login panel in front of the menu.
        var login = UiEvents.FrontModal(runner.World)!.node;
        AssertClear("the login panel");
        login.SetActive(false);
        runner.Frames(2);
        // Makes sure no other modal is open, so the next check really covers the menu's own
        // buttons.
        Assert.Null(UiEvents.FrontModal(runner.World));
        AssertClear("the menu");
        // Single throws unless exactly one node has this name, so a renamed panel fails here and
        // is not skipped.
        runner.World.AllNodes().Single(n => n.Name == "settingsPanel").SetActive(true);
        runner.Frames(2);
        AssertClear("the settings");

        // Checks the text first, because a missing line could not overlap anything and the test
        // would prove nothing. It then compares the banner's rectangle with each button that
        // ScreenLayout.Shown returns, and the screen name only serves the failure message.
        void AssertClear(string screen)
        {
            Assert.Equal(DataFolderNotice.OwnProfileText(2), notice.Text);
            var line = UiLayout.Measure(notice.node.Find("Banner")!).Rect;
            // Behind a dialog only the dialog's own buttons take a touch.
            foreach (var button in ScreenLayout.Shown(runner.World).Where(n => n.GetComponent<Button>() != null))
                Assert.False(ScreenLayout.Overlap(line, UiLayout.Measure(button).Rect),
                    $"on {screen}, the line {line} covers {button.Name} at {width}×{height}");
        }
    }

    [Fact]
    public void OneDisconnectTimeoutFromTheSettingsServesTheClientAndTheServerTheGameHosts()
    {
        var settings = new Settings();
        settings.Rooms.Port = 0; // any free port, so the test never meets another server
        // Set before Install, which receives these settings and passes the value on to both ends.
        settings.Rooms.DisconnectTimeoutMs = 2500;
        var runner = new HeadlessRunner();

        using var networking = TableNetworking.Install(runner.World, new LaunchOptions { GameSettings = settings }, NullLoggerFactory.Instance)!;

        // The server must be hosted by this process, or the hosted timeout checked next would say
        // nothing about the settings given here.
        Assert.True(networking.Server!.IsHostedHere);
        Assert.Equal(2500, networking.Server.HostedDisconnectTimeoutMs);
        Assert.Equal(2500, networking.Network.Options.DisconnectTimeoutMs);
    }
}
