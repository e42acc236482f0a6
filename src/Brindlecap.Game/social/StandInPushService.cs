namespace Brindlecap.Game.social;

/// <summary>The desktop's push stand-in: the check answers on a pool thread (0, available, unless told otherwise) and events come only from <see cref="Deliver"/>.</summary>
public sealed class StandInPushService : IPushService
{
    public string Name => "push messaging";

    /// <summary>The status the check completes with.</summary>
    public int Status { get; init; }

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
