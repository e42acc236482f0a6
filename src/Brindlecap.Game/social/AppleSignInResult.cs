namespace Brindlecap.Game.social;

/// <summary>What Apple sign-in hands back: the user id, e-mail, display name and the identity token (a secret).</summary>
public sealed record AppleSignInResult(string UserId, string Email, string DisplayName, string IdentityToken)
{
    /// <summary>The token stays out of logs.</summary>
    public override string ToString() => $"AppleSignInResult {{ UserId = {UserId}, DisplayName = {DisplayName} }}";
}
