namespace Brindlecap.Game.table.model;

/// <summary>The room event codes of a table match.</summary>
public static class TableCodes
{
    public const byte SYCH_GAME_PLAYERS_ARRAY = 100;
    public const byte SEND_PLAYER_CARDS = 101;
    public const byte PUSH_CARD = 102;
    public const byte PUSHED_CARD = 103;
    public const byte GAME_STARTED = 104;
    public const byte HIT_PLAYER = 105;
    public const byte ROUND_COMPLETE = 106;
    public const byte GAME_OVER = 107;
    public const byte PLAYER_FINISHED_FIRST = 108;
    public const byte IS_DRAW = 109;
    public const byte GAME_DRAW = 110;
    public const byte SEND_MESSAGE = 111;
    public const byte OFFLINE_EVENT = 112;
    public const byte SYCH_GAME_PLAYER_INDEX = 113;
    public const byte MULTIPLE_PLAYERS_FINISHED = 114;
    public const byte BOT_ADDED = 115;

    /// <summary>Not raised by anyone: the room's own notice that a player left, in that player's order of events.</summary>
    public const byte LEFT_ROOM = 0;

    /// <summary>The id that names no player.</summary>
    public const int NO_PLAYER = -98888;

    /// <summary>The first bot id; later bots count up from it.</summary>
    public const int OFFLINE_PLAYER2_ID = -998;
}
