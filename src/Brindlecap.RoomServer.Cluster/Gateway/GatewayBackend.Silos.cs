/*
 * Handles rooms whose silo goes away. The periodic check looks up silo states and gives up rooms
 * on dead ones, while a room announced as moving is resumed through its grain, with retries. Both
 * continue asynchronously and re-enter through the context's Run, so room state may have changed
 * by the time an answer is handled.
 */
using Brindlecap.RoomServer.Cluster.Contracts;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Brindlecap.RoomServer.Cluster.Gateway;

public sealed partial class GatewayBackend
{
    private long _lastWatchMs;
    private bool _watching;

    /// <summary>Rooms whose silo the cluster declared dead are lost; their members here are told at once.</summary>
    private void WatchSilos(long nowMs)
    {
        if (_watching || nowMs - _lastWatchMs < _options.SiloWatchMs || _rooms.Count == 0)
        {
            return;
        }
        _watching = true;
        _lastWatchMs = nowMs;
        _grains.GetGrain<IManagementGrain>(0).GetHosts(onlyActive: false).ContinueWith(t => _context.Run(() =>
        {
            // Cleared before the result is checked, so a failed lookup doesn't stop later ones.
            _watching = false;
            if (!t.IsCompletedSuccessfully)
            {
                _logger.LogDebug(t.Exception?.GetBaseException(), "Could not read the cluster's silos");
                return;
            }
            var status = t.Result.ToDictionary(h => h.Key.ToParsableString(), h => h.Value);
            // Iterates over a copy because Lose removes the room from _rooms.
            foreach (var room in _rooms.Values.ToList())
            {
                // Moving rooms are left to Resume, and an empty Silo means no join answer has
                // named one yet. A silo absent from the table counts as dead.
                if (room.Moving is null && room.Silo.Length > 0
                    && (!status.TryGetValue(room.Silo, out var s) || s == SiloStatus.Dead))
                {
                    Lose(room, $"its silo {room.Silo} is down");
                }
            }
        }), TaskScheduler.Default);
    }

    /// <summary>Asks the cluster to take over a room whose silo is shutting down; calls to it wait meanwhile.</summary>
    private void Resume(GatewayRoom room, RoomHandover handover, int attempt = 0)
    {
        room.Grain!.Resume(handover).ContinueWith(t => _context.Run(() =>
        {
            // The room may have been lost, or its handover replaced, while this call or the delay
            // before it ran.
            if (room.Lost || room.Moving != handover)
            {
                return;
            }
            if (!t.IsCompletedSuccessfully || !t.Result.Known)
            {
                // With the default 3000 ms, attempts 0 to 14 each schedule another and attempt 15
                // gives up, after 15 pauses of 200 ms plus the calls' own time.
                if (attempt * 200 < _options.ReorderWaitMs)
                {
                    Task.Delay(200).ContinueWith(_ => _context.Run(() => Resume(room, handover, attempt + 1)), TaskScheduler.Default);
                }
                else
                {
                    _logger.LogWarning(t.Exception?.GetBaseException(), "Room {Room} could not be resumed", handover.Name);
                    room.Moving = null;
                    Lose(room, "it could not be resumed on another silo");
                }
                return;
            }
            var reply = t.Result;
            room.Silo = reply.Silo;
            // Must be cleared before Settle, since Pump sends nothing while Moving is set.
            room.Moving = null;
            room.SilentSinceMs = null;
            _logger.LogInformation("Room {Room} resumed on silo {Silo}", handover.Name, reply.Silo);
            Release(room, room.Order.Switch(reply.Epoch, _clock.NowMs));
            if (reply.Delivery is { } delivery)
            {
                Accept(room, delivery);
            }
            Settle(room);
        }), TaskScheduler.Default);
    }
}
