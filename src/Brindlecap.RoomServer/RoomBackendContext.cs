using Brindlecap.RoomServer.Core;
using Microsoft.Extensions.Logging;

namespace Brindlecap.RoomServer;

/// <summary>What a front end gives the backend it serves its connections with.</summary>
/// <param name="Output">Sends to and drops connections; usable only inside <paramref name="Run"/> or the backend's own calls.</param>
/// <param name="Run">Runs an action under the front end's lock (from any thread) and sends what it queued.</param>
/// <param name="Loggers">Where the backend logs.</param>
public sealed record RoomBackendContext(IRoomOutput Output, Action<Action> Run, ILoggerFactory Loggers);
