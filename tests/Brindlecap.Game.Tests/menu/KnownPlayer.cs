using Brindlecap.Engine.Storage;
using Brindlecap.Game.progression;

namespace Brindlecap.Game.Tests.menu;

/// <summary>A store of a player who has been through the first launch, so the menu opens on its buttons.</summary>
internal static class KnownPlayer
{
    public const string Name = "Tester";

    public static PreferenceStore Seed(PreferenceStore prefs, string name = Name)
    {
        prefs.SetString(ProfileKeys.Name, name);
        prefs.SetInt(ProfileKeys.ExistingPlayer, 0);
        return prefs;
    }
}
