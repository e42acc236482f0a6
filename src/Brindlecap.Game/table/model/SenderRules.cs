using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.table.model;

/// <summary>Who may raise each event and the shape its content must have; what fails here is refused for good.</summary>
internal static class SenderRules
{
    /// <summary><paramref name="fromMaster"/>: the sender is the master, or a master that has handed over and whose departure has not arrived yet.</summary>
    public static string? Check(TableState s, byte code, object? content, int sender, bool fromMaster)
    {
        switch (code)
        {
            case LEFT_ROOM:
                return null;
            // A seat list may be empty only when every player still in play has left a private table.
            case SYCH_GAME_PLAYERS_ARRAY:
                return !fromMaster ? OnlyMaster : content is int[] ? null : "content is not an id list";
            case SEND_PLAYER_CARDS or HIT_PLAYER:
                return !fromMaster ? OnlyMaster : content is int[] { Length: > 0 } ? null : "content is not an id list";
            case GAME_STARTED or ROUND_COMPLETE or PUSH_CARD or SYCH_GAME_PLAYER_INDEX:
                return !fromMaster ? OnlyMaster : content is int ? null : "content is not a number";
            case MULTIPLE_PLAYERS_FINISHED:
                return !fromMaster ? OnlyMaster : content is int[] { Length: 2 } ? null : "content is not two ids";
            case BOT_ADDED:
                return !fromMaster ? OnlyMaster : content is string[] { Length: 3 } ? null : "content is not three texts";
            case PUSHED_CARD:
                if (content is not int[] { Length: 2 } card || card[0] is < 0 or > 51)
                    return "content is not [card, player]";
                return sender == card[1] || fromMaster ? null : "a device plays only its own player's card";
            case GAME_OVER:
                if (content is not int[] { Length: 2 } over)
                    return "content is not two ids";
                return sender == over[0] || fromMaster ? null : "only the finishing player's device or the master raises it";
            case PLAYER_FINISHED_FIRST:
                if (content is not int finished)
                    return "content is not a number";
                return s.IsOffline(finished) ? (fromMaster ? null : "only the master finishes a bot")
                    : sender == finished ? null : "a device finishes only its own player";
            case SEND_MESSAGE:
                return content is string ? null : "content is not a text";
            case IS_DRAW or GAME_DRAW:
                // Nothing at this table raises the draw check, so a draw from a peer would end the game on its word alone.
                return "the draw check is not raised at this table";
            default:
                return "only logged";
        }
    }

    private const string OnlyMaster = "only the master raises it";
}
