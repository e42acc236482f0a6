using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.core;

/// <summary>
/// Keyboard play over a hand, shared by the practice and the table: arrows step through the playable cards,
/// 1–4 pick within a column, Enter or Space plays. Keys only ever choose; a second touch of the pointer puts a
/// card back.
/// </summary>
public static class KeyChoice
{
    private static readonly Key[] ColumnKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];

    /// <summary>What this frame's keys ask of the hand.</summary>
    public readonly record struct Ask(bool Play, int Step, int Column);

    /// <summary>Reads the keys: Enter or Space, an arrow (+1 right or down, -1 left or up), or a column's number (-1 for none).</summary>
    public static Ask Read(PointerInput input)
    {
        var play = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        var step = input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down) ? 1
            : input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up) ? -1 : 0;
        var column = Array.FindIndex(ColumnKeys, input.GetKeyDown);
        return new Ask(play, step, column);
    }

    /// <summary>
    /// Acts on this frame's keys for a hand: Enter or Space presses <paramref name="play"/> once a card is chosen
    /// (or else chooses the first playable one), arrows step, a column's number picks in that column, and a number
    /// whose column holds nothing playable calls <paramref name="columnEmpty"/>. Only a new choice reaches
    /// <paramref name="choose"/>.
    /// </summary>
    public static void Handle(PointerInput input, Func<IReadOnlyList<Node>> playable, IReadOnlyList<Node> columns, Node? chosen,
        Func<Node, CardValue> valueOf, Node play, Action<Node> choose, Action columnEmpty)
    {
        var ask = Read(input);
        void Choose(Node? card)
        {
            if (card != null && card != chosen)
                choose(card);
        }
        if (ask.Play)
        {
            if (chosen != null && play.activeInHierarchy)
                play.GetComponent<Engine.Ui.Button>()?.Click();
            else
                Choose(Step(playable(), chosen, +1));
            return;
        }
        if (ask.Step != 0)
            Choose(Step(playable(), chosen, ask.Step));
        if (ask.Column < 0)
            return;
        var card = InColumn(playable(), columns[ask.Column], chosen, valueOf);
        if (card == null)
            columnEmpty();
        Choose(card);
    }

    /// <summary>The playable card a step lands on from <paramref name="chosen"/>, wrapping round; null when none is playable.</summary>
    public static Node? Step(IReadOnlyList<Node> playable, Node? chosen, int step)
    {
        if (playable.Count == 0)
            return null;
        var at = chosen == null ? -1 : IndexOf(playable, chosen);
        return playable[at < 0 ? (step > 0 ? 0 : playable.Count - 1) : (at + step + playable.Count) % playable.Count];
    }

    /// <summary>
    /// The highest playable card of <paramref name="column"/>, or the next lower one when that is already chosen;
    /// null when the column holds none that may be played.
    /// </summary>
    public static Node? InColumn(IReadOnlyList<Node> playable, Node column, Node? chosen, Func<Node, CardValue> valueOf)
    {
        var inColumn = playable.Where(c => c.Parent == column).OrderByDescending(valueOf).ToList();
        if (inColumn.Count == 0)
            return null;
        var at = chosen == null ? -1 : IndexOf(inColumn, chosen);
        return inColumn[(at + 1) % inColumn.Count];
    }

    private static int IndexOf(IReadOnlyList<Node> nodes, Node n)
    {
        for (var i = 0; i < nodes.Count; i++)
            if (nodes[i] == n)
                return i;
        return -1;
    }
}
