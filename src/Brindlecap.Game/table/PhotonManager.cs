using Brindlecap.Engine.Scene;
using Brindlecap.Game.core;
using Brindlecap.Game.device;
using Brindlecap.Game.menu;
using Brindlecap.Game.table.model;
using Brindlecap.Rooms;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.table;

/// <summary>
/// The one controller of the "multiplayer" scene: a table of two to five seats kept in step with the other
/// devices through room events. This part holds the table state and the queries every other part uses;
/// rooms, events, the deal, rounds, bots, results and the card motion live in the other parts of the class.
/// </summary>
public sealed partial class PhotonManager : Component
{
    public const byte SYCH_GAME_PLAYERS_ARRAY = TableCodes.SYCH_GAME_PLAYERS_ARRAY;
    public const byte SEND_PLAYER_CARDS = TableCodes.SEND_PLAYER_CARDS;
    public const byte PUSH_CARD = TableCodes.PUSH_CARD;
    public const byte PUSHED_CARD = TableCodes.PUSHED_CARD;
    public const byte GAME_STARTED = TableCodes.GAME_STARTED;
    public const byte HIT_PLAYER = TableCodes.HIT_PLAYER;
    public const byte ROUND_COMPLETE = TableCodes.ROUND_COMPLETE;
    public const byte GAME_OVER = TableCodes.GAME_OVER;
    public const byte PLAYER_FINISHED_FIRST = TableCodes.PLAYER_FINISHED_FIRST;
    public const byte IS_DRAW = TableCodes.IS_DRAW;
    public const byte GAME_DRAW = TableCodes.GAME_DRAW;
    public const byte SEND_MESSAGE = TableCodes.SEND_MESSAGE;
    public const byte OFFLINE_EVENT = TableCodes.OFFLINE_EVENT;
    public const byte SYCH_GAME_PLAYER_INDEX = TableCodes.SYCH_GAME_PLAYER_INDEX;
    public const byte MULTIPLE_PLAYERS_FINISHED = TableCodes.MULTIPLE_PLAYERS_FINISHED;
    public const byte BOT_ADDED = TableCodes.BOT_ADDED;

    public const int ROOM_ID_DOESNT_EXISTS = -1;
    public const int OFFLINE_PLAYER1_ID = -999;
    public const int OFFLINE_PLAYER2_ID = TableCodes.OFFLINE_PLAYER2_ID;
    public const int NO_PLAYER = TableCodes.NO_PLAYER;
    public const string GAME_STARTING = "Starting the game...\nPlease wait";
    public const float CARD_VERTICAL_OFFSET = HandColumn.Step;
    public const float OFFSET_MOVEMENT = HandColumn.SelectionOffset;

    public float TURN_DELAY = 60f;
    public int BOTS_START_TIME = 15;
    public int BOTS_START_TIME_FOUR_PLAYERS = 15;
    public int BOTS_START_TIME_FIVE_PLAYERS = 15;
    public int START_BUTTON_SHOW_TIME = 15;
    public int TOTAL_CARDS = 52;
    public float cardScale = 0.66f;

    /// <summary>The table's state and every decision that changes it; the fields below forward to it.</summary>
    public TableModel Model { get; } = new();

    // Seats and turn position.
    public List<int> gamePlayers { get => Model.State.gamePlayers; set => Model.State.gamePlayers = value; }
    public int gamePlayerIndex => Model.State.gamePlayerIndex;
    public byte maxPlayers = 4;
    public int joinedPlayerId { get => Model.LocalId; set => Model.LocalId = value; }
    public int firstFinishedPlayer => Model.State.firstFinishedPlayer;
    public int lastPlayedPlayer => Model.State.lastPlayedPlayer;
    public int hitPlayerId => Model.State.hitPlayerId;
    public int roomId = ROOM_ID_DOESNT_EXISTS;

    // Cards: the model's hands, and the local hand and table as card objects on screen.
    public List<int> playerCards = [];
    public Dictionary<int, List<int>> gamePlayersCards => Model.State.gamePlayersCards;
    public List<int> player1 = [], player2 = [], player3 = [], player4 = [], player5 = [];
    public List<CardInfo> thrownCards = [];
    public Node? thrownCard;
    public Node? thrownCardTemp;
    public List<Node> instantiatedCards = [];
    public Node? userTouchedCard;
    public Dictionary<Node, System.Numerics.Vector3> hitCardLocations = [];

    // Per-player bookkeeping.
    public Dictionary<int, string> playersNames = [];
    public List<NetPlayer> offlinePlayers = [];
    public List<int> leftPlayers => Model.State.leftPlayers;
    public Dictionary<int, bool> muteStates = [];
    public Dictionary<int, Dictionary<Suit, bool>> playerMemory => Model.State.playerMemory;
    public Dictionary<int, GamePlayerInfo> gamePlayerInfos = [];
    public int winPlayerIndex => Model.State.winPlayerIndex;
    public int lostPlayerIndex => Model.State.lostPlayerIndex;
    public int wonCoins;

    // Table flags: the match's own come from the model, the rest belong to this device's screen and room.
    public bool IsGameStarted => Model.State.IsGameStarted;
    public bool IsGameOver => Model.State.IsGameOver;
    public bool isHitPlayer => Model.State.isHitPlayer;
    public bool IsUserFinished, isPlayerTurn, isRoundComplete;
    public bool isBotsAdded, isCardDistributed, isNewMaster, roomFailed, isPlayerDisconnectedFromServer;
    public bool onlinePlayersNotFoundCalled, leaveRoom, isAnybodyAlreadyFinished;
    public bool shouldDestroyCard = true, shouldAnimateRemoveCard = true;

    /// <summary>True once the results view has been shown; a second end-of-game event changes nothing.</summary>
    public bool ResultsShown { get; private set; }

    /// <summary>The room network, the timings and the outside services of this table.</summary>
    public TableServices services = null!;

    public RoomNetwork network => services.Network;

    public TurnTimer? turnManager;

    private ILogger _log = null!;

    public override void Awake()
    {
        _log = World.Logs.CreateLogger("PhotonManager");
        var settings = LevelManager.getInstance();
        maxPlayers = isPrivateMatch() ? (byte)5 : (byte)Math.Clamp(settings?.maxPlayer ?? 4, 2, 5);
        TURN_DELAY = settings?.turnTime ?? TURN_DELAY;
        START_BUTTON_SHOW_TIME = services.Timings.startButtonShowTime ?? START_BUTTON_SHOW_TIME;
        offlinePlayers = [];
        playerCards = [];
        Model.MaxPlayers = maxPlayers;
        Model.Private = isPrivateMatch();
        Model.State.lostPlayerIndex = maxPlayers;
        Model.Waiting += (code, sender, reason) => _log.LogInformation("Event {Code} from {Sender} waits: {Reason}", code, sender, reason);
        if (Mode == GameMode.MULTIPLAYER)
            hideMultiplayerPlayers();
        startButton.node.SetActive(Mode == GameMode.CREATE_ROOM);
        startButton.interactable = false;
        CustomStream.Register(network);
        turnManager = new TurnTimer(network, TURN_DELAY);
        turnManager.TurnTimeEnds += OnTurnTimeEnds;
        SubscribeRoomCallbacks();
        World.Device.KeepAwake = true;
    }

    public override void Start()
    {
        Connect();
        ReadChatPreferences();
        loadLocalProfilePicture();
        if (sceneViews.Length > 0)
            sceneViews[0].name.text = LocalName;
        PlaySound(AudioManager.PLAY_TICK);
        shiftCardsOnLargeDevice();
    }

    public override void Update()
    {
        // Taken before the back key and the menu's outside touch close a panel, so the press that closes it does nothing else.
        var blocked = TouchBlocked();
        HandleBackKey();
        HandleMenuOutsideTouch();
        if (World.Input.GetMouseButtonDown(0) && !blocked)
            highlightSelectedCard();
        if (!blocked)
            HandleKeys();
        UpdateTurnDisplay();
        UpdateSeatMarks();
        StepFlights(Time.deltaTime);
        FollowScreenShape();
        FitColumnsUnderSeats();
    }

    public override void OnDestroy()
    {
        UnsubscribeRoomCallbacks();
        if (turnManager != null)
        {
            turnManager.TurnTimeEnds -= OnTurnTimeEnds;
            turnManager.Dispose();
        }
        World.Device.KeepAwake = false;
    }

    /// <summary>Position of the id in <see cref="gamePlayers"/>, or -1.</summary>
    public int getPlayerIndex(int playerId) => gamePlayers.IndexOf(playerId);

    public int getPlayersCount() => gamePlayers.Count;

    public bool isPrivateMatch() => Mode is GameMode.JOIN_ROOM or GameMode.CREATE_ROOM;

    public bool IsJoinRoom() => Mode == GameMode.JOIN_ROOM;

    public bool isOfflinePlayer(int playerId) => Model.State.IsOffline(playerId) || offlinePlayers.Exists(p => p.ID == playerId);

    public NetPlayer? getLocalPlayer(int playerId) => network.CurrentRoom?.GetPlayer(playerId);

    public NetPlayer? getPhotonPlayer(int playerId) => network.CurrentRoom?.GetPlayer(playerId);

    public NetPlayer? getPhotonPlayerOffline(int playerId) => offlinePlayers.Find(p => p.ID == playerId);

    /// <summary>The seat's name: a bot handle first, then the names seen in the room, then the room itself.</summary>
    public string getPlayerName(int playerId)
    {
        if (isBotsAdded && getPhotonPlayerOffline(playerId) is { } bot)
            return bot.NickName;
        if (playersNames.TryGetValue(playerId, out var name))
            return name;
        return getPhotonPlayer(playerId)?.NickName ?? "";
    }

    private GameMode Mode => LevelManager.getInstance()?.gameMode ?? GameMode.MULTIPLAYER;

    // Private tables are played for nothing whatever the menu left in the settings.
    private int Bet => isPrivateMatch() ? 0 : (int)(LevelManager.getInstance()?.gameBet ?? menu.Bet.NO_BET);

    private bool IsMaster => network.IsMasterClient;

    private static void PlaySound(string name) => AudioManager.getInstance()?.PlaySound(name);

    private static void StopSound(string name) => AudioManager.getInstance()?.StopSound(name);

    private Card CardOf(Node node) => node.GetComponent<Card>()!;
}
