namespace Brindlecap.Game.social;

/// <summary>What the leaderboard asks of the login screen after a record restore; the login scene component implements it.</summary>
public interface IFacebookLogin
{
    /// <summary>Loads the Facebook first name and picture.</summary>
    void getUserFacebookData();

    /// <summary>Loads the Facebook profile picture again.</summary>
    void loadProfilePhoto();

    /// <summary>Shows the home screen.</summary>
    void showHomeScreen();

    /// <summary>Shows the stored name, coins and avatar in the profile strip, leaving the screen as it is.</summary>
    void ShowStoredProfile();
}
