/*
 * Covers two separate things: how RichText turns colour tags into runs or strips them, and when a
 * Button counts a click. The text tests compare results directly; the button test clicks one node
 * in a headless world three times while its state and what lies above it change.
 */
using System.Numerics;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Engine.Tests.Ui;

public sealed class RichTextAndButtonTests
{
    [Theory]
    [InlineData("Choose any <color=red>Red</color> card", "Red", "#FF0000FF")]
    [InlineData("Choose any <color=#77ABE7>Blue</color> card", "Blue", "#77ABE7FF")]
    [InlineData("<color=#FFD839FF>Gold</color>", "Gold", "#FFD839FF")]
    [InlineData("350<color=#ffff00ff>/</color>500", "/", "#FFFF00FF")]
    public void ColourTagsBecomeColouredRuns(string text, string coloured, string colour)
    {
        // White is the colour for text outside tags. Six-digit colours come out with FF added as
        // alpha, so #77ABE7 becomes #77ABE7FF.
        var runs = RichText.Parse(text, Color.White);
        Assert.Equal(colour, runs.Single(r => r.Text == coloured).Color.ToString());
        // Parse and Strip must agree on what is text and what is a tag.
        Assert.Equal(RichText.Strip(text), string.Concat(runs.Select(r => r.Text)));
    }

    /// <summary>
    /// A tag with an unknown colour stays as text together with its closing tag, a known one left
    /// open is still removed, and loose angle brackets are kept.
    /// </summary>
    [Theory]
    [InlineData("a <color=nope>b</color>", "a <color=nope>b</color>")]
    [InlineData("a <color=red>b", "a b")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    public void UnknownOrUnbalancedTagsNeverLoseText(string text, string stripped) =>
        Assert.Equal(stripped, RichText.Strip(text));

    [Fact]
    public void AButtonClicksOnReleaseOverItAndAPanelAboveItBlocksIt()
    {
        var run = new HeadlessRunner();
        var canvas = run.World.CreateNode("canvas");
        canvas.AddComponent<Canvas>();
        var node = run.World.CreateNode("button", canvas);
        node.AddComponent<UiRect>(r => r.size = new Vector2(300, 120));
        var clicks = 0;
        var button = node.AddComponent<Button>(b => b.AddListener(() => clicks++));
        run.ClickUi(node);
        Assert.Equal(1, clicks);

        button.interactable = false;
        run.ClickUi(node);
        Assert.Equal(1, clicks);
        // Switched back on so that only the cover can stop the last click.
        button.interactable = true;

        // Created after the button on the same canvas, so it is drawn above it and takes the
        // click.
        var cover = run.World.CreateNode("cover", canvas);
        cover.AddComponent<UiRect>(r => r.stretch = true);
        cover.AddComponent<Panel>();
        run.ClickUi(node);
        Assert.Equal(1, clicks);
    }
}
