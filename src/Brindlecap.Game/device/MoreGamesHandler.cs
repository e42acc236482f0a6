using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.device;

/// <summary>The panel of the studio's other games, each opening its store page.</summary>
public sealed class MoreGamesHandler : Component
{
    public const string StoreDetails = "https://play.google.com/store/apps/details?id=";

    public Node? panel;
    public Animator? anim;

    public void ShowMoreGames()
    {
        anim?.SetTrigger("fade");
        AudioManager.getInstance()?.PlaySound(AudioManager.PLAY_CLICK);
        panel?.SetActive(true);
    }

    public void GoBackToMenu()
    {
        anim?.SetTrigger("fade");
        AudioManager.getInstance()?.PlaySound(AudioManager.PLAY_CLICK);
        panel?.SetActive(false);
    }

    /// <summary>The store's details page of the package; the id is escaped, as it comes from the settings.</summary>
    public void OpenPlayStoreGame(string androidpackageId)
    {
        AudioManager.getInstance()?.PlaySound(AudioManager.PLAY_CLICK);
        World.Device.OpenURL(StoreDetails + Uri.EscapeDataString(androidpackageId));
    }

    /// <summary>Apple's store is not offered from this build.</summary>
    public void OpenAppstoreStoreGame(string appIdentifier)
    {
    }

    /// <summary>"Title=package.id" pairs separated by ';'; a pair without both parts is skipped.</summary>
    public static IEnumerable<(string Title, string PackageId)> Parse(string list) =>
        (list ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => p.Split('=', 2, StringSplitOptions.TrimEntries))
            .Where(p => p.Length == 2 && p[0].Length > 0 && p[1].Length > 0)
            .Select(p => (p[0], p[1]));
}
