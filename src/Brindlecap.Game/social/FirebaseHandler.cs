using Brindlecap.Engine.Scene;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.social;

/// <summary>Registers the game for push messages; the check and the events only log, from whatever thread they come.</summary>
public sealed class FirebaseHandler : Component
{
    public Task? dependencyCheck { get; private set; }

    public override void Start()
    {
        var push = SocialServices.Of(World)?.Push ?? new StandInPushService();
        var log = World.Log;
        dependencyCheck = push.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : -1;
            if (status != 0)
                log.LogError("Could not resolve all {Service} dependencies: {Status}", push.Name, status == 1 ? "Unavailable" : "Failed");
        }, TaskScheduler.Default);
        // The token is a secret of this install: its arrival is logged, never its value.
        push.TokenReceived += _ => log.LogInformation("Received a registration token");
        push.MessageReceived += sender => log.LogInformation("Received a new message from: {Sender}", sender);
    }
}
