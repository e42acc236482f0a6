namespace Brindlecap.Game.practice;

/// <summary>The user's picture on the table and on the results panel.</summary>
public sealed partial class GameManager
{
    /// <summary>Shows the chosen built-in avatar; an index that names none shows the first.</summary>
    public void loadProfilePic()
    {
        var avatar = World.Prefs.GetInt("avatar", 0);
        // The social picture path arrives with sign-in; until then an avatar of -1 shows the first picture.
        profilePic.picture = avatar >= 0 && avatar < avatars.Count ? avatars[avatar] : avatars.FirstOrDefault();
    }
}
