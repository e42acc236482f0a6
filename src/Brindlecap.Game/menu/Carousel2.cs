using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.menu;

/// <summary>A carousel that reacts only to a quick movement of the pointer between two frames, not to a slow drag.</summary>
public sealed class Carousel2 : CarouselBase
{
    private bool _kept;
    private float _lastX;

    public override void Start()
    {
        StartRow();
        UserInteractionEnabled = true;
    }

    public override void Update()
    {
        Ease();
        var input = World.Input;
        if (input.PressedThisFrame && PointerInside())
            OnPointerDown();
        else if (_kept && input.Held && processInput)
        {
            var x = PointerX();
            positionDelta = x - _lastX;
            _lastX = x;
        }
        if (_kept && input.ReleasedThisFrame)
            OnPointerUp();
        Step();
    }

    public void OnPointerDown()
    {
        if (!UserInteractionEnabled)
            return;
        _kept = true;
        _lastX = PointerX();
        SetRacyastingInChildrenEnabled(false);
        positionDelta = 0;
        processInput = true;
    }

    public void OnPointerUp()
    {
        _kept = false;
        if (!UserInteractionEnabled)
            return;
        if (Math.Abs(positionDelta) < SwipeThreshold)
            time = 0;
        processInput = false;
        SetRacyastingInChildrenEnabled(true);
    }

    /// <summary>Whether the pictures inside take the pointer; the carousel's own picture always does.</summary>
    public void SetRacyastingInChildrenEnabled(bool enabled)
    {
        foreach (var n in node.SelfAndDescendants().Skip(1))
            if (n.GetComponent<UiImage>() is { } image)
                image.raycastTarget = enabled;
    }
}
