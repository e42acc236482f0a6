/*
 * Exercises table chat: replacing phrases, muting, speech bubbles, the text box and the
 * quick-message panel. Most tests deal a private pair on a TableServer, send from one table and
 * run the server until the other table's bubble shows the text. The server has to run before
 * anything sent can be seen on the other side, while the sender's own bubble changes locally.
 * Calls that depend on the game mode are made with that device's world current.
 */
using Brindlecap.Engine.Input;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.menu;
using Brindlecap.Game.table;

namespace Brindlecap.Game.Tests.table;

public sealed class ChatTests
{
    /// <summary>
    /// A matching phrase replaces the whole message, not just the phrase. Matching respects case,
    /// so \"i'm card\" passes unchanged, and where two phrases occur, as in the fifth row, the one
    /// about \"You are\" decides.
    /// </summary>
    [Theory]
    [InlineData("You are Brindlecap, my friend", "You are losing")]
    [InlineData("Well, I'm the Brindlecap today", "I'm losing")]
    [InlineData("I'm Card", "I'm winning")]
    [InlineData("i'm card", "i'm card")]
    [InlineData("You are Brindlecap and I'm Card", "You are losing")]
    [InlineData("Good game!", "Good game!")]
    public void Messages_with_a_replaced_phrase_are_shown_as_its_replacement(string sent, string shown) =>
        Assert.Equal(shown, PhotonManager.FilterMessage(sent));

    /// <summary>
    /// Reads the label's text only. It says nothing about visibility, because a faded bubble keeps
    /// its last text.
    /// </summary>
    private static string Bubble(PhotonManager at, int seat) => at.gamePlayerInfos[seat].chatMessageUI.GetComponentInChildren<Label>()!.text;

    [Fact]
    public void A_typed_message_arrives_filtered_a_muted_player_is_never_shown_and_unmuting_shows_the_next_again()
    {
        using var server = new TableServer();
        var (creator, friend) = server.DealtPrivatePair(seed: 41);
        var (c, f) = (creator.Table!, friend.Table!);

        // The table reads its mode from its own world, as it does inside a frame.
        using (creator.World.MakeCurrent())
            c.OnClickSendMessage();
        // At a private table the panel includes the text box; the public table test below expects
        // it hidden.
        Assert.True(c.messageBox!.node.activeSelf);
        c.CloseChatWindow();

        f.sendMessage("You are Brindlecap, ha");
        server.RunUntil(() => Bubble(c, f.joinedPlayerId) == "You are losing", "the filtered bubble");
        // The sender sees the message as typed while the receiver sees the replacement, so the
        // filter acts on the receiving side.
        Assert.Equal("You are Brindlecap, ha", Bubble(f, f.joinedPlayerId));

        c.OnShowMutePanel(c.gamePlayerInfos[f.joinedPlayerId].chatMessageUI);
        Assert.Equal(MultiplayerTexts.Mute, c.muteButton!.text);
        // Escape closes the mute panel unanswered.
        creator.Runner.PressBack();
        Assert.False(c.mutePanel!.activeSelf);
        c.OnShowMutePanel(c.gamePlayerInfos[f.joinedPlayerId].chatMessageUI);
        // MutePlayer is a toggle: this call mutes, and the same call further down unmutes. The
        // button's text, read after opening the panel, tells which of the two comes next.
        c.MutePlayer();
        f.sendMessage("Hello!");
        f.sendMessage("Good luck!");
        TableDevicesRun(server);
        // The bubble still holds the last text from before the mute, so neither of the two later
        // messages reached it.
        Assert.Equal("You are losing", Bubble(c, f.joinedPlayerId));

        c.OnShowMutePanel(c.gamePlayerInfos[f.joinedPlayerId].chatMessageUI);
        Assert.Equal(MultiplayerTexts.Unmute, c.muteButton!.text);
        Assert.Contains("<color=#FFD839FF>", c.muteDetail!.text);
        c.MutePlayer();
        f.sendMessage("Nice move!");
        server.RunUntil(() => Bubble(c, f.joinedPlayerId) == "Nice move!", "the unmuted bubble");
    }

    [Fact]
    public void A_bubble_takes_a_tap_only_while_it_shows_a_message()
    {
        using var server = new TableServer();
        var (creator, friend) = server.DealtPrivatePair(seed: 46);
        var (c, f) = (creator.Table!, friend.Table!);
        var bubble = c.gamePlayerInfos[f.joinedPlayerId].chatMessageUI;
        // A local function rather than a stored value, because the answer changes as the bubble
        // appears and fades.
        bool Focusable() => UiEvents.Focusable(creator.World).Contains(bubble.GetComponent<Button>()!);

        // Hidden, the bubble is only faded out: a tap where it stands, or Tab, must not find a message to mute.
        creator.Runner.ClickUi(bubble);
        Assert.False(c.mutePanel!.activeSelf);
        Assert.False(Focusable());

        f.sendMessage("Hello!");
        server.RunUntil(() => Bubble(c, f.joinedPlayerId) == "Hello!", "the bubble");
        Assert.True(Focusable());
        creator.Runner.ClickUi(bubble);
        Assert.True(c.mutePanel.activeSelf);
        // The panel has to be closed here, or the last assertion would find it still open from
        // this tap.
        c.CloseMutePanel();

        // The bubble counts as hidden once its alpha is exactly 0; its node is only transparent,
        // which is why the tap afterwards is worth testing.
        server.RunUntil(() => bubble.Tint.A == 0, "the bubble's fade");
        creator.Runner.ClickUi(bubble);
        Assert.False(c.mutePanel.activeSelf);
    }

    [Fact]
    public void In_the_chat_box_spaces_are_text_Enter_sends_and_neither_presses_a_quick_message()
    {
        using var server = new TableServer();
        var (creator, _) = server.DealtPrivatePair(seed: 44);
        var c = creator.Table!;
        using (creator.World.MakeCurrent())
            c.OnClickSendMessage();
        var centre = UiLayout.Measure(c.messageBox!.node).Rect.Centre;
        // Steps the creator's world by one frame with the given input. The pointer is over the
        // text box only when pressing and otherwise rests near the corner, so later frames do not
        // touch the box.
        void Frame(string typed = "", bool press = false, params Key[] keys)
        {
            creator.World.Input.BeginFrame(press ? centre : new System.Numerics.Vector2(1, 1), press, keys, typed);
            creator.World.Step(1f / 60f);
        }
        Frame(press: true);
        // Enter with nothing typed sends nothing and leaves no quick message marked for the next key.
        Frame(keys: Key.Enter);
        Assert.True(c.chatMessagePanel!.activeSelf, "Enter in the empty box closed the panel");
        Assert.Null(UiEvents.Focused(creator.World));
        // A space arrives both as typed text and as a key press, as from a real keyboard, so it
        // could both write a character and press a focused button.
        foreach (var word in new[] { "see", " ", "you", " ", "soon" })
            Frame(word, keys: word == " " ? [Key.Space] : []);
        Frame(keys: Key.Space);

        Assert.Equal("see you soon", c.messageBox.text);
        Assert.True(c.chatMessagePanel.activeSelf, "a space pressed a quick message and closed the panel");
        // The own bubble is still empty, so nothing has been sent up to this point.
        Assert.Equal("", Bubble(c, c.joinedPlayerId));

        // With text in the box Enter sends it, closes the panel and empties the box, all within
        // this one frame and without running the server.
        Frame(keys: Key.Enter);
        Assert.False(c.chatMessagePanel.activeSelf);
        Assert.Equal("see you soon", Bubble(c, c.joinedPlayerId));
        Assert.Equal("", c.messageBox.text);
    }

    [Fact]
    public void The_public_chat_panel_offers_quick_messages_only()
    {
        using var server = new TableServer();
        var solo = server.Add("solo", seed: 43, lonelyWait: 1);
        server.RunUntil(() => solo.Table!.IsGameStarted, "the game with bots", 60);
        using (solo.World.MakeCurrent())
            solo.Table!.OnClickSendMessage();
        Assert.True(solo.Table.chatMessagePanel!.activeSelf);
        Assert.False(solo.Table.messageBox!.node.activeSelf);
        Assert.False(solo.Table.sendMessageButton!.activeSelf);

        // Without the text box the panel ends under its last quick message, by the margin it keeps above the first.
        var box = UiLayout.Measure(solo.Table.chatMessagePanel.Find("Box")!).Rect;
        var first = UiLayout.Measure(solo.Table.chatMessagePanel.Find("Box/quick0")!).Rect;
        var last = UiLayout.Measure(solo.Table.chatMessagePanel.Find($"Box/quick{MultiplayerTexts.QuickMessages.Length - 1}")!).Rect;
        Assert.Equal(first.Y - box.Y, box.Y + box.H - (last.Y + last.H), 1f);

        // Its close button shows with it and closes it without sending anything.
        solo.Runner.ClickUi(solo.Table.chatCloseButton!);
        // The click needs a frame to take effect before the panel's state is read.
        solo.Frame();
        Assert.False(solo.Table.chatMessagePanel.activeSelf, "the close button did not close the chat panel");
        Assert.True(solo.Table.chatButton.activeSelf);

        // Escape closes it too, as it closes the panel in front anywhere at the table.
        solo.Runner.ClickUi(solo.Table.chatButton);
        solo.Frame();
        Assert.True(solo.Table.chatMessagePanel.activeSelf);
        solo.Runner.PressBack();
        Assert.False(solo.Table.chatMessagePanel.activeSelf, "Escape did not close the chat panel");
        Assert.True(solo.Table.chatButton.activeSelf);
    }

    /// <summary>
    /// Portrait and landscape windows are both covered, from a narrow 390 wide to 1920.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(390, 844)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_seat_s_speech_bubble_stays_inside_the_window_and_off_the_table_s_buttons(int width, int height)
    {
        using var server = new TableServer();
        // The device is created directly, not through the server's Add, so that the window size
        // and five seats can be set. It never needs a match, as the bubbles are shown by hand.
        using var device = new Brindlecap.Automation.TableDevice(new Brindlecap.Automation.TableDeviceOptions
        {
            Name = "bubbles", Port = server.Host.Port, Seats = 5, Width = width, Height = height,
        });
        device.Frame();
        // Every seat shows a bubble at once, as when all of them have just spoken.
        foreach (var view in device.Table!.sceneViews)
            view.chatMessageUI.Tint = Engine.Graphics.Color.White;
        // The chat button is switched on so that it takes part in the layout check along with the
        // bubbles.
        device.Table.chatButton.SetActive(true);
        device.Frame();
        desktop.ScreenLayout.AssertFits(device.World);
    }

    /// <summary>
    /// Any nonzero enabled_custom_message in these rows counts as changed, but show_custom_message
    /// means yes only at 1. The value 2 therefore gives true for the first and false for the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 1, true, true)]
    [InlineData(2, 2, true, false)]
    public void The_table_reads_both_chat_preferences_when_it_opens(int enabled, int show, bool changed, bool wants)
    {
        var prefs = Brindlecap.Engine.Storage.PreferenceStore.InMemory(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        // The preferences are written before the device exists, because the table reads them when
        // it opens.
        prefs.SetInt("enabled_custom_message", enabled);
        prefs.SetInt("show_custom_message", show);
        using var server = new TableServer();
        using var device = new Brindlecap.Automation.TableDevice(new Brindlecap.Automation.TableDeviceOptions { Port = server.Host.Port, Prefs = prefs });
        device.Frame();
        Assert.Equal(changed, device.Table!.UserMadeChangesToCustomMessagesSettings);
        Assert.Equal(wants, device.Table.UserWantsToSeeCustomMesages);
    }

    /// <summary>
    /// Runs the devices for one full second, since the condition is never met. It serves checks
    /// that something does not happen, where there is no event to wait for.
    /// </summary>
    private static void TableDevicesRun(TableServer server) =>
        Brindlecap.Automation.TableDevices.RunUntil(server.Devices, () => false, TimeSpan.FromSeconds(1));
}
