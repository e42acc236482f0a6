/*
 * Declares the scene nodes, labels, panels and sounds that the rest of GameManager moves, tints
 * and shows, and contains no logic of its own. The null! initialisers merely silence the compiler,
 * so a field left unassigned throws when its members are first used, whereas the arrays start out
 * empty.
 */
using Brindlecap.Engine.Audio;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.practice;

/// <summary>The scene objects the match works with; the scene builder sets every one.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Indexed by the numbers held in usercards and comcards, so reordering it changes what a dealt
    /// number means; index 0 has to be the ace of spades.
    /// </summary>
    public Node[] cards = [];

    public Node spadeContainer = null!;
    public Node heartContainer = null!;
    public Node clubesContainer = null!;
    public Node diamondContainer = null!;

    public Node cardDesitnation = null!;
    public Node computerCardStartLocation = null!;
    public Node computerCardLocation = null!;
    /// <summary>
    /// clear() moves a finished round's cards under this node and destroys them after 2 s, before
    /// the slide flag is reset at 2.2 s.
    /// </summary>
    public Node moveContainer = null!;
    public Animator animator = null!;
    /// <summary>
    /// Filled from the end: with ten backs and three cards held, positions 7 to 9 show; from ten
    /// cards up, all of them do.
    /// </summary>
    public Node[] defaultCards = [];
    public Node compCardRow = null!;
    public Node cardHolder = null!;
    public Node closeButton = null!;

    public Color enabledColor = Color.White;
    /// <summary>
    /// Tints the columns of the other suits while the user holds the led suit and must follow it.
    /// </summary>
    public Color disabledColor = new(120, 120, 120);

    public Node arrowImage = null!;
    public Animator canvasScaleAnimator = null!;
    public AudioSource clickSource = null!;

    public Node pushButton = null!;
    public Node glow = null!;
    public Label dealMessage = null!;
    public Animator dealAnimator = null!;

    public Node youWinPanel = null!;
    public Node winParticle = null!;
    public Node gameOverPanel = null!;
    public Label playerName = null!;
    public UiImage winProfilePic = null!;
    public Label winCoins = null!;
    public Label xps = null!;

    /// <summary>The computer's hand size, under its name.</summary>
    public Label computerCardCount = null!;

    /// <summary>Says in words who won, under the trophy's place, so a loss is not a hole in the panel.</summary>
    public Label outcomeLabel = null!;
    public Node trophy = null!;
    public Button homeButton = null!;
    public Button retryButton = null!;

    public Node quitDialog = null!;
    public Label quitMessage = null!;
    public Label quitButton = null!;

    public UiImage profilePic = null!;
    public IReadOnlyList<Picture> avatars = [];

    public Node initialHelpPanel = null!;
    public Node cardHelpPanel = null!;
    public Node yourCardsPanel = null!;
    public Label youCardsText = null!;
    public Node aceCardsPanel = null!;
    public Node dealButtonPanel = null!;
    public Node userTurnPanel = null!;
    public Node hithelpPanel = null!;
    public Node opponentHithelpPanel = null!;
    public Node dealDialog = null!;
}
