namespace Brindlecap.Game.social;

/// <summary>The push-messaging client: a dependency check, and token and message events that may come from any thread.</summary>
public interface IPushService
{
    string Name { get; }

    /// <summary>Completes on a background task with 0 when the service can be used, or another status.</summary>
    Task<int> CheckAndFixDependenciesAsync();

    event Action<string>? TokenReceived;

    /// <summary>Carries the sender of the message.</summary>
    event Action<string>? MessageReceived;
}
