/*
 * Keeps the state of one practice match and drives it each frame. Awake reads the tutorial flags
 * and draws the card total; Start then deals, or opens the intro panel in a guided match. Update
 * handles Escape first, then touches and keys when no panel blocks them, and finally advances the
 * flying cards. Hands are lists of positions in the shared deck, which CardAt turns into cards.
 */
using System.Numerics;
using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.core;
using Brindlecap.Game.device;
using Brindlecap.Game.menu;

namespace Brindlecap.Game.practice;

/// <summary>
/// The practice match: the user against the computer. Holds the match state in the fields the game's
/// design names; the rules, the computer's choices, the card layout and the tutorial live in the
/// other parts of this class.
/// </summary>
public sealed partial class GameManager : Component, ITimedUpdate
{
    public const float CARD_DRAG_DURATION = 0.5f;
    public const float CARD_HIT_DRAG_DURATION = 2.0f;
    public const float OFFSET_MOVEMENT = HandColumn.SelectionOffset;
    public const float CARD_VERTICAL_OFFSET = HandColumn.Step;

    public int TOTAL_CARDS_LOW = 39;
    public int TOTAL_CARDS_HIGH = 46;
    /// <summary>
    /// Awake replaces this value with a random draw between the two bounds above, ahead of the deal
    /// in Start.
    /// </summary>
    public int TOTAL_CARDS = 42;

    public List<int> usercards = [];
    public List<int> comcards = [];
    public bool isusercard = true;
    /// <summary>
    /// hitComputer sets a suit to false when the user fails to follow it.
    /// </summary>
    public Dictionary<Suit, bool> userSuitAvailablity = NewSuitMap();

    /// <summary>
    /// The card TrySelect makes the user follow; null leaves the user free to lead.
    /// </summary>
    public Node? thrownCard;
    public Card? lastUserCard;
    public Card? lastCompCard;
    public Node? userTouchedCard;
    public Node? lastCard;
    public Node? userMovedCardGO;
    public Node? compMovedCardGO;

    /// <summary>
    /// True when the computer leads and the user answers, false when the user leads; playerTurn
    /// below says whether a card may be chosen now.
    /// </summary>
    public bool userTurn;
    public bool playerTurn;
    public bool hittingUser;

    public bool starAnimateUserCard;
    public bool starAnimateCompCard;
    public bool startHitDragging;
    public float duration;
    public float endDuration = 0.5f;
    public Vector3 hitDesitnation;
    public Vector3 hitUserDesitnation;

    public bool firstLaunch;
    public bool userTurnHelpShown;
    public bool hitHelpShown;
    public bool OpponentHitHelpShown;

    /// <summary>Raised for every card played, for logs and simulations.</summary>
    public event Action<PracticeMove>? Moved;

    /// <summary>Raised once when the match is decided.</summary>
    public event Action<PracticeResult>? MatchEnded;

    /// <summary>True once the results are settled; nothing else happens in the match after it.</summary>
    public bool MatchOver { get; private set; }

    public override void Awake()
    {
        World.Prefs.SetInt("show_help", 0);
        ReadTutorialFlags();
        TOTAL_CARDS = World.Random.Range(TOTAL_CARDS_LOW, TOTAL_CARDS_HIGH);
    }

    public override void Start()
    {
        userSuitAvailablity = NewSuitMap();
        // Both stay disabled until showAd runs, one second after the results open.
        homeButton.interactable = false;
        retryButton.interactable = false;
        if (firstLaunch)
            initialHelpPanel.SetActive(true);
        else
            AddCard();
        loadProfilePic();
        shiftCardsOnLargeDevice();
    }

    public override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape))
        {
            // Escape closes an open quit dialog before it can open one, and does nothing over the
            // results.
            if (quitDialog.activeSelf)
                CancelQuit();
            else if (!gameOverPanel.activeSelf)
                showQuitDialog();
        }
        if (World.Input.GetMouseButtonDown(0) && !TouchBlocked())
            highlightSelectedCard();
        if (!TouchBlocked())
            HandleKeys();
        ShowComputerCount();
        StepFlights(Time.deltaTime);
        FollowScreenShape();
    }

    private static void PlaySound(string name) => AudioManager.getInstance()?.PlaySound(name);

    private static void StopSound(string name) => AudioManager.getInstance()?.StopSound(name);

    private Card CardOf(Node node) => node.GetComponent<Card>()!;

    private Card CardAt(int cardIndex) => CardOf(cards[cardIndex]);

    private static Dictionary<Suit, bool> NewSuitMap() => new()
    {
        [Suit.SPADE] = true,
        [Suit.HEART] = true,
        [Suit.CLUB] = true,
        [Suit.DIAMOND] = true,
    };

    /// <summary>
    /// Holds back card touches and keys only; Escape is handled before this test.
    /// </summary>
    private bool TouchBlocked() =>
        UiEvents.ModalOpen(World) || opponentHithelpPanel.activeSelf || hithelpPanel.activeSelf || gameOverPanel.activeSelf
        || quitDialog.activeSelf || aceCardsPanel.activeSelf || yourCardsPanel.activeSelf;

    private void Toast(string message)
    {
        // The text is set first, so the animation does not start with the previous message.
        dealMessage.text = message;
        dealAnimator.SetTrigger("move");
    }

    private void PlayClick() => PlaySound("click");

    /// <summary>
    /// Without a LevelManager the match counts as ordinary play, so the stored tutorial flags
    /// apply.
    /// </summary>
    private GameMode Mode => LevelManager.getInstance()?.gameMode ?? GameMode.OFFLINE_MODE;
}
