using System.Security.Cryptography;
using System.Text;

namespace Brindlecap.Game.social;

/// <summary>
/// The desktop's stand-in for Apple sign-in: a stable user id and relay address made from the configured name,
/// a fresh random identity token each time, or the cancel and error answers the settings ask for.
/// </summary>
public sealed class StandInAppleSignIn(SocialSettings settings) : IAppleSignIn
{
    public void SignIn(Action<AppleSignInResult> signedIn, Action<string> failed)
    {
        switch (settings.AppleSignIn)
        {
            case AppleSignInMode.Success:
                var id = "apple-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(settings.Name.Trim().ToLowerInvariant())))[..12];
                signedIn(new AppleSignInResult(id, id + "@privaterelay.example", settings.AppleDisplayName,
                    Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))));
                return;
            case AppleSignInMode.Cancel:
                // Apple reports a sign-in the player dismissed as an error with this text.
                failed("The operation couldn't be completed. (canceled)");
                return;
            default:
                failed("The stand-in Apple sign-in was set to fail");
                return;
        }
    }
}
