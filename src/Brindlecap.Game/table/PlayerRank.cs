using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.table;

/// <summary>One row of the results view.</summary>
public sealed class PlayerRank
{
    public Label playerName = null!;
    public UiImage playerPhoto = null!;
}
