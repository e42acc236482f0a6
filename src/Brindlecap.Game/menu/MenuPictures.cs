/*
 * Defines the menu's vector pictures once as shared read-only fields, so whatever shows one scales
 * the same shape list to its own size. Shapes use the picture's own units and are listed from back
 * to front.
 */
using Brindlecap.Engine.Graphics;

namespace Brindlecap.Game.menu;

/// <summary>The menu's small pictures: the settings switches, the level badge and the account button marks.</summary>
public static class MenuPictures
{
    public static readonly Picture SwitchOn = new("switch-on", 120, 64,
    [
        new RectShape(0, 0, 120, 64, new Color(46, 160, 67), 32),
        new CircleShape(88, 32, 26, Color.White),
    ]);

    /// <summary>
    /// Has the same size as SwitchOn, so one can replace the other in place. The knob keeps the
    /// same 6-unit margin on its side: 32 - 26 = 6 here, 120 - (88 + 26) = 6 there.
    /// </summary>
    public static readonly Picture SwitchOff = new("switch-off", 120, 64,
    [
        new RectShape(0, 0, 120, 64, new Color(90, 96, 110), 32),
        new CircleShape(32, 32, 26, new Color(220, 220, 220)),
    ]);

    public static readonly Picture LevelBadge = new("level-badge", 100, 100,
    [
        new CircleShape(50, 50, 50, new Color(200, 140, 20)),
        new CircleShape(50, 50, 42, new Color(60, 70, 150)),
    ]);

    public static readonly Picture LogIn = new("account-in", 64, 64,
    [
        new CircleShape(32, 32, 32, new Color(66, 103, 178)),
        new TextShape(32, 33, 44, "f", Color.White),
    ]);

    public static readonly Picture LogOut = new("account-out", 64, 64,
    [
        new CircleShape(32, 32, 32, new Color(120, 120, 130)),
        new TextShape(32, 33, 44, "f", Color.White),
    ]);

    public static readonly Picture VideoFrame = new("video-frame", 160, 90,
    [
        new GradientShape(0, 0, 160, 90, new Color(40, 60, 120), new Color(120, 40, 90)),
        new PolygonShape([new(66, 27), new(66, 63), new(98, 45)], new Color(255, 255, 255, 220)),
    ]);
}
