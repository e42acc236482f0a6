using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.device;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
using Brindlecap.Rooms;

namespace Brindlecap.Game.table;

/// <summary>Table chat: quick messages everywhere, typed ones at private tables, bubbles at the sender's seat, and mutes.</summary>
public sealed partial class PhotonManager
{
    /// <summary>Our quick messages, one button each in the chat panel.</summary>
    public List<string> templateMessages = [.. MultiplayerTexts.QuickMessages];

    /// <summary>Scene setting for typed messages; the table shows every unmuted message whatever it says.</summary>
    public bool showCustomMessages;

    /// <summary>Whether the player has ever touched the quick-messages switch in the menu's settings; read at scene start.</summary>
    public bool UserMadeChangesToCustomMessagesSettings { get; private set; }

    /// <summary>The menu's quick-messages switch as the player left it; read at scene start.</summary>
    public bool UserWantsToSeeCustomMesages { get; private set; }

    public int mutingPlayerId;
    public Node? chatMessagePanel, chatCloseButton, mutePanel, sendMessageButton;
    public InputField? messageBox;
    public TableChatPanels ChatPanels = null!;
    public Label? muteButton, muteDetail;

    // Phrases a message is replaced by as a whole when it contains them; the first that matches wins.
    private static readonly (string Contains, string Shown)[] Replaced =
    [
        ("You are Brindlecap", "You are losing"),
        ("I'm the Brindlecap", "I'm losing"),
        ("I'm Card", "I'm winning"),
    ];

    /// <summary>The player's two chat choices as the preference store holds them when the table opens.</summary>
    private void ReadChatPreferences()
    {
        UserMadeChangesToCustomMessagesSettings = World.Prefs.GetInt(ProfileKeys.EnabledCustomMessage, ProfileKeys.DefaultEnabledCustomMessage) != 0;
        UserWantsToSeeCustomMesages = World.Prefs.GetInt(ProfileKeys.ShowCustomMessage, ProfileKeys.DefaultShowCustomMessage) == 1;
    }

    public static string FilterMessage(string message)
    {
        foreach (var (contains, shown) in Replaced)
            if (message.Contains(contains, StringComparison.Ordinal))
                return shown;
        return message;
    }

    public bool IsCustomMessage(string message) =>
        !templateMessages.Exists(t => string.Equals(t, message, StringComparison.OrdinalIgnoreCase));

    public void OnClickSendMessage()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        chatMessagePanel?.SetActive(true);
        chatButton.SetActive(false);
        chatCloseButton?.SetActive(true);
        // Typed messages only among friends: a public table offers the quick ones alone.
        ChatPanels.ShowTextBox(Mode != GameMode.MULTIPLAYER);
    }

    public void CloseChatWindow()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        chatCloseButton?.SetActive(false);
        chatMessagePanel?.SetActive(false);
        chatButton.SetActive(true);
    }

    public void sendChatMessage(Label button) => sendChat(button.text);

    public void sendChatMessage()
    {
        if (messageBox == null || string.IsNullOrEmpty(messageBox.text))
            return;
        var text = messageBox.text;
        messageBox.text = "";
        sendChat(text);
    }

    public void sendChat(string message)
    {
        PlaySound(AudioManager.PLAY_CLICK);
        chatMessagePanel?.SetActive(false);
        sendMessage(message);
    }

    public void sendMessage(string message)
    {
        network.RaiseEvent(SEND_MESSAGE, message, reliable: false, ReceiverGroup.Others);
        ShowChatMessagePopUp(message, joinedPlayerId, true);
        chatCloseButton?.SetActive(false);
        chatButton.SetActive(true);
    }

    /// <summary>A message from another player: nothing from a muted one, the rest filtered and shown at the sender's seat.</summary>
    private void ChatMessage(string message, int senderId)
    {
        if (muteStates.ContainsKey(senderId))
            return;
        ShowChatMessagePopUp(FilterMessage(message), senderId, true);
    }

    public void ShowChatMessagePopUp(string message, int senderId, bool showMessage)
    {
        if (!showMessage || !gamePlayerInfos.TryGetValue(senderId, out var info))
            return;
        if (info.chatMessageUI.GetComponentInChildren<Label>() is { } label)
            label.text = message;
        info.chatMessageUI.GetComponent<Animator>()?.SetTrigger("chat");
        PlaySound(AudioManager.PLAY_CHAT);
    }

    public void OnShowMutePanel(Node chatUI)
    {
        if (!IsGameStarted)
            return;
        PlaySound(AudioManager.PLAY_CLICK);
        var seat = gamePlayerInfos.FirstOrDefault(p => p.Value.chatMessageUI == chatUI);
        if (seat.Value == null)
            return;
        mutingPlayerId = seat.Key;
        var muted = muteStates.ContainsKey(mutingPlayerId);
        if (muteButton != null)
            muteButton.text = muted ? MultiplayerTexts.Unmute : MultiplayerTexts.Mute;
        if (muteDetail != null)
            muteDetail.text = MultiplayerTexts.MuteDetail(muted ? MultiplayerTexts.Unmute : MultiplayerTexts.Mute, getPlayerName(mutingPlayerId));
        mutePanel?.SetActive(true);
    }

    public void MutePlayer()
    {
        if (!IsGameStarted)
            return;
        PlaySound(AudioManager.PLAY_CLICK);
        if (!muteStates.Remove(mutingPlayerId))
            muteStates[mutingPlayerId] = true;
        mutePanel?.SetActive(false);
    }

    public void CloseMutePanel()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        mutePanel?.SetActive(false);
    }
}
