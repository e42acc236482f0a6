/*
 * Turns the moves and results a PracticeAutoplayer raises into JSON lines on the given writer.
 * Attach subscribes both Write overloads, and each passes Line a callback that fills in the fields
 * of one object. They share the match number, so a log attached midway still starts counting at 1.
 */
using System.Text.Json;
using Brindlecap.Game.practice;
using Brindlecap.Game.table;

namespace Brindlecap.Automation;

/// <summary>Writes one JSON line per move and per match end, for simulations and study of the computer.</summary>
public sealed class PracticeMoveLog(TextWriter output)
{
    private int _match = 1;

    public void Attach(PracticeAutoplayer player)
    {
        player.Moved += Write;
        player.MatchEnded += Write;
    }

    public void Write(PracticeMove m) => Line(w =>
    {
        w.WriteString("type", "move");
        w.WriteNumber("match", _match);
        w.WriteString("who", m.Mover == PracticeMover.User ? "user" : "computer");
        w.WriteString("kind", m.Kind);
        w.WriteNumber("card", m.Card);
        Ints(w, "userHand", m.UserHand);
        Ints(w, "computerHand", m.ComputerHand);
        if (m.CardToFollow is { } f)
            w.WriteNumber("toFollow", f);
        else
            w.WriteNull("toFollow");
        // Sorted by suit, so the properties keep one order whatever order the dictionary yields.
        w.WriteStartObject("userSuitAvailablity");
        foreach (var (suit, held) in m.UserSuitAvailablity.OrderBy(p => p.Key))
            w.WriteBoolean(suit.ToString(), held);
        w.WriteEndObject();
    });

    public void Write(PracticeResult r)
    {
        Line(w =>
        {
            w.WriteString("type", "end");
            w.WriteNumber("match", _match);
            w.WriteString("winner", r.UserWon ? "user" : "computer");
            w.WriteNumber("coinsWon", r.CoinsWon);
            w.WriteNumber("coins", r.CoinBalance);
            w.WriteNumber("xp", r.XpAward);
            w.WriteBoolean("xpBooked", r.XpBooked);
        });
        // Raised only after the end line is written, so that line carries the number of its own
        // moves: moves 1, end 1, then moves 2.
        _match++;
    }

    private void Line(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // Disposing the writer flushes its buffer into the stream; read before that, the bytes
        // could be incomplete.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
    }

    private static void Ints(Utf8JsonWriter w, string name, IEnumerable<int> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
            w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
