using Brindlecap.Engine.Audio;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.table;

/// <summary>The scene objects the table works with, set by <see cref="MultiplayerScene"/>.</summary>
public sealed partial class PhotonManager
{
    public Node[] gameCards = [];
    public Node spadeContainer = null!, heartContainer = null!, clubesContainer = null!, diamondContainer = null!;
    public Node locationLeft = null!;
    public Node moveContainer = null!;
    public Animator animator = null!;
    public Label dealMessage = null!;
    public Animator dealAnimator = null!;
    public Animator waitingAnimator = null!;
    public Label waitingAnimatorMessage = null!;
    public Animator? canvasScaleAnimator;
    public Color enabledColor = Color.White;
    public Color disabledColor = new(110, 110, 120);
    public AudioSource? clickSource;

    /// <summary>The five seat views as the scene has them; <see cref="playerViews"/> is the table's selection of them.</summary>
    public GamePlayerView[] sceneViews = [];
    public GamePlayerView[] playerViews = [];
    public IReadOnlyList<Picture> avatars = [];
    public IReadOnlyList<Picture> medals = [];
    public OfflineAvatar offlineAvatar = null!;

    public UiImage localProfilePic = null!;
    public UiImage localLoader = null!;
    public Node localChatBubble = null!;
    public Node localMedal = null!;
    public Node glow = null!;
    public Node pushButton = null!;

    public Node searchingPanel = null!;
    public Label searchingMessage = null!;
    public Node sharePanel = null!;
    public Label shareCodeLabel = null!;
    public Button startButton = null!;
    public Node quitPanel = null!;
    public Label quitTitle = null!, quitSubText = null!, quitButtonLabel = null!;
    public Node menuPanel = null!;
    public Label menuQuitLabel = null!;
    public Node roomJoinFailedPanel = null!;
    public Node noInternetPanel = null!;
    public Node winView = null!, winParticle = null!, continuePanel = null!;
    public Node gameOverView = null!;
    public PlayerRank[] playerNames = [];
    public Node thirdRankPlayer = null!;

    /// <summary>The local player's own line under the three rows: place, coins won or lost, XP gained.</summary>
    public Label ownResult = null!;
    public Node ShareButton = null!;
    public Node replayButton = null!;
    public Node drawView = null!;
    public Node chatButton = null!;
    public Label timerLabel = null!;

    /// <summary>The panels by name, for tests and the autopilot.</summary>
    public MultiplayerPanels Panels = null!;

    private bool TouchBlocked() =>
        UiEvents.ModalOpen(World) || quitPanel.activeSelf || gameOverView.activeSelf || menuPanel.activeSelf;
}
