/*
 * Each frame eases the row, reads the pointer, then lets the base class test for a swipe and lay
 * out the items. The drag is measured from the press, so slow movement adds up to a swipe too.
 */
namespace Brindlecap.Game.menu;

/// <summary>A carousel that follows the finger (the pointer held down) until the swipe fires, then eases to the current item.</summary>
public sealed class Carousel : CarouselBase
{
    public float inputPositionStart;
    public float inputPositionEnd;

    public override void Start()
    {
        UserInteractionEnabled = true;
        processInput = true;
        StartRow();
    }

    public override void Update()
    {
        if (!UserInteractionEnabled)
        {
            // Drops a drag in progress, so it needs a new press once interaction is enabled again.
            processInput = false;
            return;
        }
        Ease();
        var input = World.Input;
        if (input.PressedThisFrame && PointerInside())
        {
            processInput = true;
            inputPositionStart = inputPositionEnd = PointerX();
            positionDelta = 0;
        }
        else if (input.Held && !input.PressedThisFrame && processInput)
        {
            inputPositionEnd = PointerX();
            positionDelta = inputPositionEnd - inputPositionStart;
            // Step clears processInput when the swipe fires, which stops this branch until the
            // next press.
            position = positionDelta + lastPosition;
        }
        else if (input.ReleasedThisFrame && Math.Abs(positionDelta) < SwipeThreshold)
            time = 0;
        Step();
    }
}
