/*
 * Creates a fixed set of flake images under its node at start, then moves them each update by
 * their own velocity. A flake that has fallen far enough is put back above the top with a new
 * place and speed, so no nodes are created or destroyed while it runs. The list pairs each node
 * with its velocity, and both steps address it by index.
 */
using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.content;

/// <summary>Coloured flakes raining over the screen while the node is active.</summary>
public sealed class ConfettiEffect : Component, ITimedUpdate
{
    private static readonly Color[] Colours =
        [new(229, 57, 53), new(253, 216, 53), new(119, 171, 231), new(0, 214, 110), new(255, 255, 255)];

    private readonly List<(Node Flake, Vector2 Velocity)> _flakes = [];
    /// <summary>
    /// The fixed seed gives each instance the same sequence of places and speeds.
    /// </summary>
    private readonly Random _random = new(3);

    /// <summary>
    /// Read only in Start, so a later change does not alter the number of flakes.
    /// </summary>
    public int count { get; set; } = 60;

    public override void Start()
    {
        for (var i = 0; i < count; i++)
        {
            var colour = Colours[i % Colours.Length];
            var image = UiKit.Image(node, "Flake", Pictures.Confetti(colour), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(20, 32));
            image.raycastTarget = false;
            // The entry has to exist before Respawn, which reads the node from it and replaces the
            // zero velocity.
            _flakes.Add((image.node, Vector2.Zero));
            Respawn(i, initial: true);
        }
    }

    /// <summary>Flakes only fall to be looked at; whatever frame comes next moves them on, so nothing is due.</summary>
    public float SecondsUntilDue() => float.PositiveInfinity;

    public override void Update()
    {
        for (var i = 0; i < _flakes.Count; i++)
        {
            var (flake, v) = _flakes[i];
            flake.LocalPosition += new Vector3(v * Time.deltaTime, 0);
            if (flake.LocalPosition.Y < -2000)
                Respawn(i, initial: false);
        }
    }

    private void Respawn(int i, bool initial)
    {
        var (flake, _) = _flakes[i];
        var x = (float)(_random.NextDouble() - 0.5) * 1080;
        // The first flakes are spread from 0 down to -1900 so the screen starts filled; later ones
        // enter at 40, above the anchor at the top edge.
        var y = initial ? -(float)_random.NextDouble() * 1900 : 40;
        flake.LocalPosition = new Vector3(x, y, 0);
        // Sideways speed lies between -60 and 60, downward speed between 260 and 520, so a fall
        // from 40 to -2000 takes roughly 4 to 8 seconds.
        _flakes[i] = (flake, new Vector2((float)(_random.NextDouble() - 0.5) * 120, -260 - (float)_random.NextDouble() * 260));
    }
}
