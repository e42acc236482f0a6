using System.Text;
using System.Text.Json;
using Brindlecap.Game.core;
using Brindlecap.Game.progression;
using Brindlecap.Game.practice;
using Brindlecap.Game.table;
using Brindlecap.Game.table.model;

namespace Brindlecap.Automation;

/// <summary>
/// One JSON line per handled event: the code, the sender, the content and the table state after it, with a
/// digest of the state every device shares, so devices can be compared line by line.
/// </summary>
public sealed class TableEventLog
{
    private readonly TextWriter? _writer;
    private readonly string _device;
    private PhotonManager? _table;

    public TableEventLog(string device, TextWriter? writer = null)
    {
        _device = device;
        _writer = writer;
    }

    /// <summary>Every line written, in order.</summary>
    public List<Entry> Entries { get; } = [];

    /// <summary>One handled (or refused) event and the state after it.</summary>
    public sealed record Entry(byte Code, int Sender, string Content, bool Local, string? Dropped, string Digest, string Json);

    public void Attach(PhotonManager table)
    {
        if (_table != null)
        {
            _table.EventApplied -= OnApplied;
            _table.EventDropped -= OnDropped;
        }
        _table = table;
        table.EventApplied += OnApplied;
        table.EventDropped += OnDropped;
    }

    private void OnApplied(byte code, int sender, object? content, bool local) => Write(code, sender, content, local, null);

    private void OnDropped(byte code, int sender, object? content, string reason) => Write(code, sender, content, false, reason);

    private void Write(byte code, int sender, object? content, bool local, string? dropped)
    {
        var t = _table!;
        var digest = Digest(t);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("device", _device);
            w.WriteNumber("n", Entries.Count);
            w.WriteNumber("code", code);
            w.WriteNumber("sender", sender);
            if (local)
                w.WriteBoolean("local", true);
            if (dropped != null)
                w.WriteString("dropped", dropped);
            w.WritePropertyName("content");
            JsonSerializer.Serialize(w, content);
            w.WritePropertyName("state");
            WriteState(w, t);
            w.WriteString("digest", digest);
            w.WriteEndObject();
        }
        var json = Encoding.UTF8.GetString(buffer.ToArray());
        Entries.Add(new Entry(code, sender, JsonSerializer.Serialize(content), local, dropped, digest, json));
        _writer?.WriteLine(json);
    }

    private static void WriteState(Utf8JsonWriter w, PhotonManager t)
    {
        w.WriteStartObject();
        w.WritePropertyName("gamePlayers");
        JsonSerializer.Serialize(w, t.gamePlayers);
        w.WriteNumber("gamePlayerIndex", t.gamePlayerIndex);
        w.WriteStartObject("gamePlayersCards");
        foreach (var (id, hand) in t.gamePlayersCards.OrderBy(p => p.Key))
        {
            w.WritePropertyName(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            JsonSerializer.Serialize(w, hand);
        }
        w.WriteEndObject();
        w.WriteStartArray("thrownCards");
        foreach (var (card, player) in Thrown(t))
        {
            w.WriteStartArray();
            w.WriteNumberValue(card);
            w.WriteNumberValue(player);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteStartObject("playerMemory");
        foreach (var (id, flags) in t.playerMemory.OrderBy(p => p.Key))
            w.WriteString(id.ToString(System.Globalization.CultureInfo.InvariantCulture), TableDigest.Flags(flags));
        w.WriteEndObject();
        w.WriteStartObject("ranks");
        foreach (var id in RankedIds(t))
            w.WriteNumber(id.ToString(System.Globalization.CultureInfo.InvariantCulture), t.RankOf(id));
        w.WriteEndObject();
        // How this device shows the players who went: the seats it now plays or knows as bots, and the seats marked as left.
        w.WritePropertyName("offline");
        JsonSerializer.Serialize(w, t.Model.State.offlineSeats.Order());
        w.WritePropertyName("marked");
        JsonSerializer.Serialize(w, t.gamePlayerInfos.Where(p => p.Value.disconnectUI?.activeSelf == true).Select(p => p.Key).Order());
        w.WriteNumber("coins", t.World.Prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins));
        w.WriteBoolean("started", t.IsGameStarted);
        w.WriteBoolean("over", t.IsGameOver);
        w.WriteEndObject();
    }

    /// <summary>A short digest of what every device at the table must agree on, as the table's model computes it.</summary>
    public static string Digest(PhotonManager t) => t.Model.Digest;

    private static IEnumerable<(int Card, int Player)> Thrown(PhotonManager t) => t.Model.State.thrownCards.Select(c => (c.Card, c.Player));

    private static IEnumerable<int> RankedIds(PhotonManager t) => t.Model.State.ranks.Keys.Order();
}
