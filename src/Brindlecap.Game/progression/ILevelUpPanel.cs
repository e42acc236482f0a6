namespace Brindlecap.Game.progression;

/// <summary>The main menu's level-up panel, asked after every level computation whether a level-up waits.</summary>
public interface ILevelUpPanel
{
    void CanShowLevelUp();
}
