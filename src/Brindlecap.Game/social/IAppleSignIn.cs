namespace Brindlecap.Game.social;

/// <summary>Apple sign-in where the platform offers it: one of the two callbacks answers on the main thread.</summary>
public interface IAppleSignIn
{
    void SignIn(Action<AppleSignInResult> signedIn, Action<string> failed);
}
