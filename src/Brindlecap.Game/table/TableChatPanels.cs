using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.content;
using T = Brindlecap.Game.table.MultiplayerTexts;

namespace Brindlecap.Game.table;

/// <summary>The chat panel (quick messages, and a text box for private tables) and the mute panel.</summary>
public sealed class TableChatPanels
{
    // The panel's height with the text box row, and with the quick messages alone (the same margin above and below them).
    private const float FullHeight = 1100f, QuickOnlyHeight = 915f;

    private Node _chat = null!, _close = null!, _mute = null!, _send = null!;
    private UiRect _panelBox = null!;
    private InputField _box = null!;
    private Label _muteButton = null!, _muteDetail = null!;

    public static TableChatPanels Build(Node canvas, Action<Action<PhotonManager>> call)
    {
        var p = new TableChatPanels();
        var centre = new Vector2(0.5f, 0.5f);
        var (chat, box) = UiKit.Modal(canvas, "chatMessagePanel", new Vector2(900, FullHeight));
        p._panelBox = box.GetComponent<UiRect>()!;
        for (var k = 0; k < T.QuickMessages.Length; k++)
        {
            var button = UiKit.Button(box, $"quick{k}", T.QuickMessages[k], new Vector2(0.5f, 1f), new Vector2(0, -90 - 105 * k),
                new Vector2(760, 90), UiKit.ButtonBlue, () => { }, 40);
            var label = button.node.GetComponentInChildren<Label>()!;
            button.AddListener(() => call(pm => pm.sendChatMessage(label)));
        }
        var field = UiKit.Rect(box, "messageBox", new Vector2(0.5f, 0f), new Vector2(-110, 90), new Vector2(540, 100));
        UiKit.Panel(field, new Color(255, 255, 255, 235), 20);
        var text = UiKit.Label(field, "Text", "", 40, centre, Vector2.Zero, new Vector2(520, 90), colour: new Color(30, 30, 40));
        text.bestFit = true;
        p._box = field.AddComponent<InputField>(f =>
        {
            f.characterLimit = 60;
            f.textComponent = text;
        });
        var send = UiKit.Button(box, "sendMessageButton", T.Send, new Vector2(0.5f, 0f), new Vector2(290, 90), new Vector2(200, 100),
            UiKit.ButtonGreen, () => call(pm => pm.sendChatMessage()), 40);
        p._box.submit = send;
        p._send = send.node;
        p._chat = chat;
        // Inside the panel, so it is drawn with it and takes the pointer while the panel keeps everything else from it.
        p._close = UiKit.Button(chat, "chatCloseButton", "X", new Vector2(1f, 0f), new Vector2(-90, 95), new Vector2(110, 110),
            UiKit.ButtonGrey, () => call(pm => pm.CloseChatWindow()), 56).node;
        p._close.SetActive(false);

        var (mute, muteBox) = UiKit.Modal(canvas, "mutePanel", new Vector2(880, 560));
        p._muteDetail = UiKit.Label(muteBox, "Text", "", 44, centre, new Vector2(0, 90), new Vector2(800, 260));
        p._muteButton = UiKit.Button(muteBox, "muteButton", T.Mute, new Vector2(0.5f, 0f), new Vector2(-190, 100), new Vector2(320, 120),
            UiKit.ButtonGreen, () => call(pm => pm.MutePlayer())).node.GetComponentInChildren<Label>()!;
        UiKit.Button(muteBox, "Close", T.Cancel, new Vector2(0.5f, 0f), new Vector2(190, 100), new Vector2(320, 120), UiKit.ButtonGrey,
            () => call(pm => pm.CloseMutePanel()), 44);
        p._mute = mute;
        return p;
    }

    /// <summary>
    /// A tap on another seat's speech bubble opens the mute panel for that seat; nobody mutes themselves. A bubble
    /// takes taps (and Tab) only while it shows a message: hidden, it is only faded out, and would open the panel
    /// for a message nobody sees.
    /// </summary>
    public static void ListenToBubbles(GamePlayerView[] views, Action<Action<PhotonManager>> call)
    {
        foreach (var view in views.Skip(1))
        {
            var bubble = view.chatMessageUI;
            var button = bubble.AddComponent<Button>(b => b.AddListener(() => call(pm => pm.OnShowMutePanel(bubble))));
            button.interactable = bubble.Tint.A > 0;
            bubble.GetComponent<Animator>()?.OnTrigger("chat", MultiplayerScene.BubbleSeconds, _ => button.interactable = bubble.Tint.A > 0);
        }
    }

    /// <summary>Shows or hides the text box with its send button; without them the panel closes up under the quick messages.</summary>
    public void ShowTextBox(bool shown)
    {
        _box.node.SetActive(shown);
        _send.SetActive(shown);
        _panelBox.size = _panelBox.size with { Y = shown ? FullHeight : QuickOnlyHeight };
    }

    public void Wire(PhotonManager pm)
    {
        pm.ChatPanels = this;
        pm.chatMessagePanel = _chat;
        pm.chatCloseButton = _close;
        pm.messageBox = _box;
        pm.sendMessageButton = _send;
        pm.mutePanel = _mute;
        pm.muteButton = _muteButton;
        pm.muteDetail = _muteDetail;
    }
}
