using Brindlecap.Engine.Scene;
using Brindlecap.Game.social;
using Brindlecap.Rooms;

namespace Brindlecap.Game.table;

/// <summary>
/// The room network of one world and the services a table talks to, in one place: it pumps the network once
/// per frame before the table's own update, passes pauses on, and outlives scene loads so a second table
/// reuses the connection.
/// </summary>
public sealed class TableServices : Component, ITimedUpdate
{
    /// <summary>The world's room network client.</summary>
    public RoomNetwork Network { get; set; } = null!;

    /// <summary>Waiting times of the table.</summary>
    public TableTimings Timings { get; set; } = new();

    /// <summary>The social network client; the stand-in until a real one is configured.</summary>
    public ISocialService Social { get; set; } = new OfflineSocialService();

    /// <summary>The system share sheet.</summary>
    public IShareSheet Share { get; set; } = null!;

    /// <summary>The store page of the maker's other game, opened from the table menu; empty hides the entry.</summary>
    public string OtherGameUrl { get; set; } = "";

    /// <summary>Whether this object disposes the network when it goes.</summary>
    public bool OwnsNetwork { get; set; }

    /// <summary>The table services of the current world, if the world has them.</summary>
    public static TableServices? Of(World world) => world.GetSingleton<TableServices>();

    /// <summary>Creates the services node of a world; it survives scene loads.</summary>
    public static TableServices Install(World world, RoomNetwork network, TableTimings? timings = null, bool ownsNetwork = false)
    {
        var node = world.CreateNode(nameof(TableServices));
        return node.AddComponent<TableServices>(s =>
        {
            s.Network = network;
            s.Timings = timings ?? new TableTimings();
            s.OwnsNetwork = ownsNetwork;
        });
    }

    public override void Awake()
    {
        World.SetSingleton(this);
        World.DontDestroyOnLoad(node);
        Share ??= new ClipboardShareSheet(World);
    }

    public override void Update() => Network.Service();

    /// <summary>When the network next has something to hand over (see <see cref="RoomNetwork.SecondsUntilDue"/>).</summary>
    public float SecondsUntilDue() => Network.SecondsUntilDue();

    public override void OnApplicationPause(bool paused) => Network.SetMinimised(paused);

    public override void OnDestroy()
    {
        if (World.GetSingleton<TableServices>() == this)
            World.SetSingleton<TableServices>(null);
        if (OwnsNetwork)
            Network.Dispose();
    }
}
