using Brindlecap.Engine.Backends.Raylib;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Engine.Tests.Backends;

/// <summary>How a best-fit label's text shrinks to stay inside its rectangle.</summary>
public sealed class TextFitTests
{
    // Every character half as wide as the size is tall, so the widths are easy to follow.
    private static float Monospace(string text, float size) => text.Length * size * 0.5f;

    private static TextLayout.Block Arrange(string text, float size, float width, bool wrap) =>
        TextLayout.Arrange(Monospace, [new RichText.Run(text, Color.White)], size, width, wrap);

    private static bool Fits(TextLayout.Block block, float width, float height) => block.Width <= width + 0.5f && block.Height <= height + 0.5f;

    [Theory]
    [InlineData("Hello!", true, 1.0)]                                   // a quick message keeps its size
    [InlineData("99999/100000 points", false, 0.75)]                  // one line: shrinks to the width
    [InlineData("This is a really long message to see how it copes", true, 0.5)] // wrapped: shrinks until its lines fit the height
    [InlineData("Unbreakablewordthatisfartoolongforthisbox", false, 0.5)] // nothing fits: half size is as small as it goes
    public void AFittedTextIsAsLargeAsItCanBeAndInsideTheBoxUnlessEvenHalfSizeIsTooBig(string text, bool wrap, double atLeast)
    {
        const float size = 30, width = 220, height = 100;
        var (block, fitted) = TextLayout.Fit(at => Arrange(text, at, width, wrap), size, width, height);

        Assert.InRange(fitted, size * (float)atLeast, size);
        Assert.Equal(Arrange(text, fitted, width, wrap), block, BlockComparer.Instance);
        if (fitted > size * TextLayout.SmallestFit)
        {
            Assert.True(Fits(block, width, height), $"{text} at {fitted} does not fit");
            // Within the search's hundredth of the size, no larger size fits.
            if (fitted < size)
                Assert.False(Fits(Arrange(text, fitted + size * 0.02f, width, wrap), width, height));
        }
        else
            Assert.Equal(size * TextLayout.SmallestFit, fitted);
    }

    private sealed class BlockComparer : IEqualityComparer<TextLayout.Block>
    {
        public static readonly BlockComparer Instance = new();

        public bool Equals(TextLayout.Block? a, TextLayout.Block? b) =>
            a != null && b != null && a.Width == b.Width && a.Height == b.Height && a.LineWidths.SequenceEqual(b.LineWidths);

        public int GetHashCode(TextLayout.Block b) => HashCode.Combine(b.Width, b.Height);
    }
}
