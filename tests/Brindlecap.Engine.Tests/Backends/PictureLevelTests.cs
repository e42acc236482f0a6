using Brindlecap.Engine.Backends.Raylib;
using Raylib_cs;

namespace Brindlecap.Engine.Tests.Backends;

/// <summary>Which made texture of a picture serves a size it has no texture for, without making a new one.</summary>
public sealed class PictureLevelTests
{
    [Theory]
    [InlineData(1, 1, "2x2", 22)]           // twice as large each way: its mipmaps draw it as sharply
    [InlineData(1, 1, "4x4", 44)]           // four times is still fine
    [InlineData(1, 1, "8x8", null)]         // eight times is too much texture for the size
    [InlineData(1, 1, "0.5x0.5", null)]     // smaller would be soft: a new level is made
    [InlineData(1, 1, "2x1", null)]         // larger one way only: a stretched texture samples slowly
    [InlineData(0.5, 1, "1x2", 12)]         // a stretched picture takes a texture stretched the same way
    [InlineData(1, 1, "4x4 2x2 8x8", 22)]    // the smallest that serves wins
    [InlineData(1, 1, "1x1", null)]         // the exact level is not this rule's business
    public void ALargerLevelServesOnlyWhenItIsLargerByOneFactorOfAtMostFour(float wantX, float wantY, string made, int? servedId)
    {
        var levels = new Dictionary<PictureCache.Level, Texture2D>();
        foreach (var level in made.Split(' '))
        {
            var (x, y) = (float.Parse(level.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture),
                float.Parse(level.Split('x')[1], System.Globalization.CultureInfo.InvariantCulture));
            // A texture's id names its level: 10 × its density across plus its density down.
            levels[new PictureCache.Level(x, y)] = new Texture2D { Id = (uint)(x * 10 + y) };
        }
        var texture = PictureCache.Larger(levels, new PictureCache.Level(wantX, wantY));
        Assert.Equal(servedId, (int?)texture?.Id);
    }
}
