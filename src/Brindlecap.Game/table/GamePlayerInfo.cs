using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.table;

/// <summary>One seated player's runtime record, made when the game starts.</summary>
public sealed class GamePlayerInfo
{
    public UiImage playerLoader;
    public UiImage playerPic;
    public Vector3 playerLocation;
    public Node? playerCardLocation;
    public Node? disconnectUI;
    public Node chatMessageUI;
    public Node medalUI;
    public Node? glow;
    public string playerName;
    public int rank;

    /// <summary>The seat's card count beside its picture, and the name tag under its card slot.</summary>
    public Label? cardCount;
    public Label? slotTag;

    /// <summary>The local player's record: no seat point and no card slot.</summary>
    public GamePlayerInfo(string name, UiImage loader, UiImage pic, Node chat, Node medal, Node glow)
    {
        playerName = name;
        playerLoader = loader;
        playerPic = pic;
        chatMessageUI = chat;
        medalUI = medal;
        this.glow = glow;
    }

    /// <summary>Another player's record; the seat point is the marker's screen position seen through the camera.</summary>
    public GamePlayerInfo(string name, UiImage loader, UiImage pic, Node location, Node cardLocation, Node disconnect,
        Node chat, Node medal)
    {
        playerName = name;
        playerLoader = loader;
        playerPic = pic;
        _location = location;
        playerLocation = SeatPoint(location);
        playerCardLocation = cardLocation;
        disconnectUI = disconnect;
        chatMessageUI = chat;
        medalUI = medal;
    }

    private readonly Node? _location;

    /// <summary>The seat point as the window stands now: the marker moves with every resize.</summary>
    public Vector3 CurrentLocation => _location is { IsDestroyed: false } l ? playerLocation = SeatPoint(l) : playerLocation;

    private static Vector3 SeatPoint(Node location)
    {
        var screen = UiLayout.Measure(location).Rect.Centre;
        var world = location.World.Camera.ScreenToWorldPoint(screen);
        return new Vector3(world.X, world.Y, -5f);
    }

    /// <summary>The picture shown at the seat now.</summary>
    public Picture? Picture => playerPic.picture;
}
