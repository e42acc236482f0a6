using Brindlecap.Game.device;
using Brindlecap.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.table;

/// <summary>Entering a room against a server that refuses: the creator's secret, growing waits, and when to give up.</summary>
public sealed partial class PhotonManager
{
    /// <summary>Proves this device created its private room, so it can take the master back after a reconnect; kept for the scene.</summary>
    private byte[]? _creatorSecret;

    /// <summary>Failed attempts to enter a room since the last success, and when the first of them began (-1 = none).</summary>
    private int _entryFailures;
    private double _entryFailingSince = -1;

    /// <summary>
    /// Tries <see cref="createRoom"/> again after a wait that doubles with each failure (so a full or refusing server is not
    /// flooded), and gives up with the no-connection panel once entering has failed for longer than the configured time.
    /// </summary>
    private void RetryEntry(ErrorCode code, string message)
    {
        if (leaveRoom)
            return;
        var now = World.Time.time;
        if (_entryFailingSince < 0)
            _entryFailingSince = now;
        var limit = network.Options.EnterRoomTimeoutSeconds;
        if (now - _entryFailingSince >= limit)
        {
            _log.LogError("No room entered for {Seconds} s (last refusal {Code}: {Message}); giving up", limit, code, message);
            CancelInvoke(nameof(createRoom));
            StopSound(AudioManager.PLAY_TICK);
            ShowNoConnection();
            return;
        }
        var delay = Math.Min(8f, 0.25f * (1 << Math.Min(_entryFailures, 5)));
        _entryFailures++;
        CancelInvoke(nameof(createRoom));
        Invoke(createRoom, delay);
    }

    private void ForgetEntryFailures()
    {
        _entryFailures = 0;
        _entryFailingSince = -1;
    }
}
