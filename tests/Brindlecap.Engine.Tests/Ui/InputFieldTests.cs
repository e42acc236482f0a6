/*
 * Sends scripted input to a text box with two buttons and checks where Enter and Tab lead. Each
 * test builds a Dialog, and its Frame method feeds one frame of pointer, keys and text to the
 * world and then steps it. The results are read from the click counters and UiEvents.Focused. A
 * press must focus the field before keys or text can reach it, so the tests begin with one.
 */
using System.Numerics;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Engine.Tests.Ui;

public sealed class InputFieldTests
{
    /// <summary>A dialog with a text box over two buttons, the first of which Enter must never take for the box.</summary>
    private sealed class Dialog
    {
        public readonly HeadlessRunner Run = new();
        public readonly InputField Field;
        public readonly Button First, Submit;
        public int FirstClicks, SubmitClicks;

        public Dialog(bool withSubmit)
        {
            var world = Run.World;
            var canvas = world.CreateNode("canvas");
            canvas.AddComponent<Canvas>();
            var root = world.CreateNode("dialog", canvas);
            root.AddComponent<UiRect>(r => r.stretch = true);
            root.AddComponent<ModalPanel>();
            First = Control(root, "first", new Vector3(0, 300, 0)).AddComponent<Button>(b => b.AddListener(() => FirstClicks++));
            Submit = Control(root, "submit", new Vector3(0, -300, 0)).AddComponent<Button>(b => b.AddListener(() => SubmitClicks++));
            // The field comes last because it refers to Submit, which must exist by then. A null
            // submit is the case where Enter has nothing to press.
            Field = Control(root, "field", Vector3.Zero).AddComponent<InputField>(f => f.submit = withSubmit ? Submit : null);
            Run.Frame();
        }

        private Node Control(Node parent, string name, Vector3 at)
        {
            var n = Run.World.CreateNode(name, parent, at);
            n.AddComponent<UiRect>(r => r.size = new Vector2(400, 120));
            return n;
        }

        /// <summary>One frame with a press on the field or elsewhere, the given keys and typed text.</summary>
        public void Frame(string typed = "", bool pressField = false, params Key[] keys)
        {
            // pressField is also passed on as the held state, so without it the pointer merely
            // rests near the corner with nothing pressed.
            var at = pressField ? UiLayout.Measure(Field.node).Rect.Centre : new Vector2(1, 1);
            Run.World.Input.BeginFrame(at, pressField, keys, typed);
            Run.World.Step(1f / 60f);
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Enter_in_a_focused_box_presses_its_submit_button_or_nothing_and_marks_no_other_button(bool withSubmit, int submits)
    {
        var d = new Dialog(withSubmit);
        d.Frame(pressField: true);
        // Nothing is held in this frame, which ends the press before the typing starts.
        d.Frame();
        d.Frame("hi");
        d.Frame(keys: Key.Enter);

        Assert.Equal("hi", d.Field.text);
        Assert.Equal(submits, d.SubmitClicks);
        Assert.Equal(0, d.FirstClicks);
        Assert.Null(UiEvents.Focused(d.Run.World));

        // A second Enter does the same again: nothing was left marked for it to press.
        d.Frame(keys: Key.Enter);
        // The count doubles from 1 to 2 with a submit button and stays 0 without one. The field
        // has already lost focus, so this Enter works on what the first one left behind.
        Assert.Equal(2 * submits, d.SubmitClicks);
        Assert.Equal(0, d.FirstClicks);
    }

    [Fact]
    public void After_Tab_has_moved_to_a_button_Enter_presses_that_button()
    {
        var d = new Dialog(withSubmit: true);
        d.Frame(pressField: true);
        d.Frame(keys: Key.Tab);
        Assert.Same(d.First, UiEvents.Focused(d.Run.World));
        // The focused button takes this Enter, although the field still names Submit as its own.
        d.Frame(keys: Key.Enter);
        Assert.Equal((1, 0), (d.FirstClicks, d.SubmitClicks));
    }

    [Fact]
    public void A_submit_button_that_cannot_be_pressed_yet_takes_Enter_and_does_nothing()
    {
        var d = new Dialog(withSubmit: true);
        // Enter must neither click the disabled button nor fall through to First, and the field
        // loses focus just as it does with a working button.
        d.Submit.interactable = false;
        d.Frame(pressField: true);
        d.Frame(keys: Key.Enter);
        Assert.Equal((0, 0), (d.FirstClicks, d.SubmitClicks));
        Assert.Null(UiEvents.Focused(d.Run.World));
    }
}
