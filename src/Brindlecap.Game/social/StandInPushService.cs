namespace Brindlecap.Game.social;

/// <summary>The desktop has no push messages: the check answers "unavailable" (1) on a pool thread and no event ever comes.</summary>
public sealed class StandInPushService : IPushService
{
    public string Name => "push messaging";

    /// <summary>The status the check completes with.</summary>
    public int Status { get; init; } = 1;

    public Task<int> CheckAndFixDependenciesAsync() => Task.Run(() => Status);

    public event Action<string>? TokenReceived;
    public event Action<string>? MessageReceived;

    /// <summary>Raises the events from a pool thread, as a real service would.</summary>
    public Task Deliver(string token, string sender) => Task.Run(() =>
    {
        TokenReceived?.Invoke(token);
        MessageReceived?.Invoke(sender);
    });
}
