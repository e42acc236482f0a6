/*
 * Moves a row of pages sideways with the pointer and eases it to rest on the current one. Each
 * frame Update eases first, then applies the drag, then tests for a page turn, and lays the pages
 * out last. The current page is not stored directly but worked out from pageCount and side, so the
 * two must change together. Start has to run first, as it measures the window and sets the flag
 * Update waits for.
 */
using System.Numerics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.menu;

/// <summary>The pager of the welcome pages: a drag longer than the threshold turns one page; the row eases to it.</summary>
public sealed class CreateProfile : Component
{
    public Node[] introImages = [];
    public Node? cartoonWindow;
    public int spaceBetweenProfileImages = 30;
    public int swipeThrustHold = 30;
    /// <summary>
    /// Holds the page index after a backward turn, but one more than the index when side is
    /// "right". Page 2 is therefore 3 with "right" or 2 with "left".
    /// </summary>
    public int pageCount = 1;
    public string side = "";
    public bool startWelcomeScreen;
    public float wide;
    public float screenPosition;
    public float lastScreenPosition;
    public float lerpTimer;
    public float lerpPage;
    public float mousePositionStartX;
    public float mousePositionEndX;
    public float dragAmount;
    public bool canSwipe;

    /// <summary>Shows "page / pages" under the window, when given.</summary>
    public Label? pageLabel;

    /// <summary>The current page.</summary>
    public int Page => side == "right" ? pageCount - 1 : pageCount;

    private float Stride => wide + spaceBetweenProfileImages;

    public override void Start()
    {
        // Without a window the width is 0, and Layout then hides every page.
        wide = cartoonWindow?.GetComponent<UiRect>()?.size.X ?? 0f;
        for (var i = 1; i < introImages.Length; i++)
            introImages[i].LocalPosition = new Vector3(Stride * i, 0, 0);
        startWelcomeScreen = true;
        side = "right";
    }

    public override void Update()
    {
        if (!startWelcomeScreen)
            return;
        lerpTimer += Time.deltaTime;
        // Each step starts from the position just reached, so the row closes in faster than a
        // straight line would. At 0.1 s it covers 30% of the distance still left.
        if (lerpTimer < 0.333f)
            screenPosition = lastScreenPosition = float.Lerp(lastScreenPosition, -lerpPage, 3 * lerpTimer);
        var input = World.Input;
        var inside = cartoonWindow != null && UiLayout.Measure(cartoonWindow).Rect.Contains(input.mousePosition);
        if (input.PressedThisFrame && inside)
        {
            canSwipe = true;
            mousePositionStartX = PointerX();
            dragAmount = 0;
        }
        else if (input.Held && canSwipe)
        {
            mousePositionEndX = PointerX();
            dragAmount = mousePositionEndX - mousePositionStartX;
            screenPosition = dragAmount + lastScreenPosition;
        }
        if (Math.Abs(dragAmount) > swipeThrustHold && canSwipe)
        {
            // Allows one turn per press: dragAmount stays over the threshold while the pointer is
            // held.
            canSwipe = false;
            lastScreenPosition = screenPosition;
            var p = Page;
            if (dragAmount < 0)
            {
                // On the last page the index stays put, so the row eases back to where it was.
                p = Math.Min(p + 1, introImages.Length - 1);
                side = "right";
                pageCount = p + 1;
            }
            else
            {
                p = Math.Max(p - 1, 0);
                side = "left";
                pageCount = p;
            }
            lerpTimer = 0;
            // The row moves left to show later pages, hence the minus sign in the easing. With a
            // width of 600 and a gap of 30, page 2 rests at −1260.
            lerpPage = Stride * p;
        }
        if (input.ReleasedThisFrame)
        {
            // A short drag turns no page; restarting the timer eases the row back to the unchanged
            // target.
            if (Math.Abs(dragAmount) < swipeThrustHold)
                lerpTimer = 0;
            canSwipe = false;
        }
        Layout();
    }

    private void Layout()
    {
        var page = Page;
        if (pageLabel != null)
            pageLabel.text = (page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " / "
                + introImages.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The clamp keeps a frame longer than 0.2 s from overshooting the target scale.
        var t = Math.Clamp(5 * Time.deltaTime, 0f, 1f);
        for (var i = 0; i < introImages.Length; i++)
        {
            var n = introImages[i];
            var x = screenPosition + Stride * i;
            n.LocalPosition = new Vector3(x, 0, 0);
            var target = i == page ? 1.2f : 0.7f;
            var s = float.Lerp(n.LocalScale.X, target, t);
            n.LocalScale = new Vector3(s, s, s);
            n.Tint = n.Tint with { A = i == page ? (byte)255 : (byte)128 };
            // A page wholly outside the window is not drawn.
            n.SetActive(Math.Abs(x) < wide);
        }
    }

    private float PointerX()
    {
        var scale = UiLayout.Measure(node).Scale;
        return World.Input.mousePosition.X / (scale > 0 ? scale : 1f);
    }
}
