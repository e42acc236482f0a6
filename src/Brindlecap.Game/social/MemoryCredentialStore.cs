namespace Brindlecap.Game.social;

/// <summary>Secrets kept for this run only, where no protected storage was given (tests, a read-only data folder).</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public void Set(string key, string value) => _values[key] = value;

    public string? Get(string key) => _values.GetValueOrDefault(key);
}
