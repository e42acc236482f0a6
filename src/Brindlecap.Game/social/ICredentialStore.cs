namespace Brindlecap.Game.social;

/// <summary>The platform's protected storage for sign-in secrets; never the preference file.</summary>
public interface ICredentialStore
{
    void Set(string key, string value);
    string? Get(string key);
}
