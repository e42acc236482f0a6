using System.Numerics;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.content;

/// <summary>Sways a node back and forth around where it was placed, to draw the eye.</summary>
public sealed class Bobber : Component, ITimedUpdate
{
    private Vector3 _home;
    private float _t;

    public Vector3 amplitude { get; set; } = new(14, 0, 0);
    public float frequency { get; set; } = 2f;

    public override void Start() => _home = node.LocalPosition;

    /// <summary>The sway is a function of the time gone by, right in whatever frame comes next, so nothing is due.</summary>
    public float SecondsUntilDue() => float.PositiveInfinity;

    public override void Update()
    {
        _t += Time.deltaTime;
        node.LocalPosition = _home + amplitude * MathF.Sin(_t * frequency * MathF.Tau);
    }
}
