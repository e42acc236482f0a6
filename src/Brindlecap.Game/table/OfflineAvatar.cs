using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.table;

/// <summary>The bot roster of a table and the picks made from it, each different from the ones before.</summary>
public sealed class OfflineAvatar : Component
{
    public OfflinePlayer[] offlineAvatars = [];
    public int firstPlayerIndex;
    public int seconPlayerIndex;
    public int thirdPlayerIndex;

    /// <summary>Roster indices of the picks beyond the third (five-seat tables).</summary>
    public List<int> furtherPlayerIndices = [];

    public OfflinePlayer getFirstOfflinePlayer()
    {
        firstPlayerIndex = World.Random.Range(0, offlineAvatars.Length);
        return offlineAvatars[firstPlayerIndex];
    }

    public OfflinePlayer getSecondOfflinePlayer()
    {
        seconPlayerIndex = Draw(firstPlayerIndex);
        return offlineAvatars[seconPlayerIndex];
    }

    public OfflinePlayer getThirdfflinePlayer()
    {
        thirdPlayerIndex = Draw(firstPlayerIndex, seconPlayerIndex);
        return offlineAvatars[thirdPlayerIndex];
    }

    /// <summary>A fourth or later pick, different from every pick so far; only five-seat tables need it.</summary>
    public OfflinePlayer getFurtherOfflinePlayer()
    {
        var index = Draw([firstPlayerIndex, seconPlayerIndex, thirdPlayerIndex, .. furtherPlayerIndices]);
        furtherPlayerIndices.Add(index);
        return offlineAvatars[index];
    }

    /// <summary>The pick for a table that already seats <paramref name="seated"/> players.</summary>
    public OfflinePlayer Pick(int seated) => seated switch
    {
        1 => getFirstOfflinePlayer(),
        2 => getSecondOfflinePlayer(),
        3 => getThirdfflinePlayer(),
        _ => getFurtherOfflinePlayer(),
    };

    private int Draw(params int[] taken)
    {
        if (offlineAvatars.Length <= taken.Distinct().Count())
            return taken[0];
        int index;
        do
            index = World.Random.Range(0, offlineAvatars.Length);
        while (taken.Contains(index));
        return index;
    }
}
