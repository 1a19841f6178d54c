/*
 * Draws small sprites from JSON and checks single pixels or summed alpha against values worked out
 * from the geometry. Each test goes through the One helper, so SpriteDescriptionReader has to
 * accept the JSON before SpriteRasterizer sees it. Coordinates are in pixels with y growing
 * downwards, and pixel (x, y) covers the square from x to x + 1 and y to y + 1, which is what the
 * expected coverages rest on.
 */
using Updraft.Engine.Rendering.Art;

namespace Updraft.Engine.Tests.Art;

public sealed class SpriteRasterizerTests
{
    /// <summary>
    /// The extra text goes in before "layers" and so must end with a comma when it is not empty.
    /// </summary>
    static SpriteDescription One(string size, string layers, string extra = "") =>
        SpriteDescriptionReader.Parse($$"""{ "sprites": [ { "name": "s", "size": {{size}}, "pixelsPerUnit": 10, {{extra}} "layers": [ {{layers}} ] } ] }""", "test.json")[0];

    static double Alpha(ArtImage img, int x, int y) => img.GetPixel(x, y).A / 255.0;

    /// <summary>
    /// Adds up coverage, so for an opaque fill the sum is the drawn area in square pixels.
    /// </summary>
    static double TotalAlpha(ArtImage img)
    {
        double sum = 0;
        for (int y = 0; y < img.Height; y++)
        {
            for (int x = 0; x < img.Width; x++) sum += Alpha(img, x, y);
        }
        return sum;
    }

    [Fact]
    public void Render_Circle_CoversItsAreaWithSoftEdges()
    {
        var img = SpriteRasterizer.Render(One("[40, 40]", """{ "shape": "circle", "center": [20, 20], "radius": 12, "fill": "#ff0000" }"""));

        // The area is about 452.4 square pixels, and the tolerance of 0.5 percent allows an error
        // of about 2.3 pixels.
        Assert.Equal(Math.PI * 144, TotalAlpha(img), Math.PI * 144 * 0.005);
        Assert.Equal(1.0, Alpha(img, 20, 20));
        Assert.Equal(0.0, Alpha(img, 2, 2));
        // Anti-aliased: along the rim there are many partly covered pixels, not a hard staircase.
        int partial = 0;
        for (int y = 0; y < 40; y++)
        {
            for (int x = 0; x < 40; x++)
            {
                double a = Alpha(img, x, y);
                if (a is > 0.05 and < 0.95) partial++;
            }
        }
        // The rim is 2π x 12, or about 75 pixels long, so a soft edge one pixel wide gives a count
        // of that order. A hard edge would give 0 and a blurred one too many.
        Assert.InRange(partial, 40, 120);
        // The circle's top touches y = 8, so this pixel is slightly less than fully covered. Its
        // colour must still be pure red, which means colour is stored apart from alpha and not
        // multiplied by it.
        Assert.Equal((255, 0, 0), (img.GetPixel(20, 8).R, img.GetPixel(20, 8).G, img.GetPixel(20, 8).B));
    }

    [Theory]
    [InlineData(10.5, 128)] // an edge through the middle of a pixel column covers half of it
    [InlineData(10.25, 64)]
    [InlineData(11, 255)]
    public void Render_RectEdgeInsideAPixel_GivesThatPixelItsCoveredFraction(double right, int expectedAlpha)
    {
        // The rect is x, y, width, height, so the width is the right edge less 2. With an edge at
        // 10.25, pixel 10 is covered for a quarter of its width: 0.25 x 255 is about 64.
        var img = SpriteRasterizer.Render(One("[20, 4]", $$"""{ "shape": "rect", "rect": [2, 0, {{right - 2}}, 4], "fill": "#ffffff" }"""));

        Assert.InRange(img.GetPixel(10, 2).A, expectedAlpha - 2, expectedAlpha + 2);
        Assert.Equal(255, img.GetPixel(5, 2).A);
        Assert.Equal(0, img.GetPixel(15, 2).A);
    }

    [Fact]
    public void Render_OverlappingPiecesOfOneLayer_AreNotDrawnTwice()
    {
        // Two overlapping half-transparent circles in one layer unite; in two layers they stack.
        var oneLayer = SpriteRasterizer.Render(One("[40, 20]",
            """{ "shape": "circle", "center": [14, 10], "radius": 8, "fill": "#000000", "alpha": 0.5, "repeat": { "count": [2, 1], "step": [12, 0] } }"""));
        var twoLayers = SpriteRasterizer.Render(One("[40, 20]",
            """{ "shape": "circle", "center": [14, 10], "radius": 8, "fill": "#000000", "alpha": 0.5 }, """ +
            """{ "shape": "circle", "center": [26, 10], "radius": 8, "fill": "#000000", "alpha": 0.5 }"""));

        // The circles span x 6 to 22 and 18 to 34, so pixel 20 lies in both. United, they keep a
        // single alpha of 0.5, about 128.
        Assert.InRange(oneLayer.GetPixel(20, 10).A, 126, 129);
        // Stacked, the second layer covers half of what the first left clear: 1 - 0.5 x 0.5 =
        // 0.75, about 191.
        Assert.InRange(twoLayers.GetPixel(20, 10).A, 190, 193);
    }

    [Fact]
    public void Render_MirroredHalf_IsSymmetric()
    {
        // The points describe the left half up to the middle at x = 16. The gradient also runs
        // across x, so the comparison below fails if the shape is mirrored but its colours are
        // not.
        var img = SpriteRasterizer.Render(One("[32, 32]",
            """{ "shape": "polygon", "mirror": true, "points": [[16, 2], [3, 20], [9, 30], [16, 24]], "fill": { "type": "linear", "from": [0, 0], "to": [16, 32], "colors": ["#ff0000", "#0000ff"] } }"""));

        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 16; x++) Assert.Equal(img.GetPixel(x, y), img.GetPixel(31 - x, y));
        }
        // This pixel touches the seam. Full alpha shows that the two halves meet without a faint
        // line between them.
        Assert.Equal(255, img.GetPixel(15, 20).A);
    }

    [Fact]
    public void Render_WrappingTile_ContinuesWhatLeavesOneSideOnTheOther()
    {
        // The circle spans x 15 to 23 on a tile 20 wide, so the part from 20 to 23 has to come
        // back in at 0 to 3.
        var img = SpriteRasterizer.Render(One("[20, 20]", """{ "shape": "circle", "center": [19, 10], "radius": 4, "fill": "#ffffff" }""", "\"wrap\": \"x\","));

        Assert.Equal(255, img.GetPixel(0, 10).A);
        Assert.Equal(255, img.GetPixel(19, 10).A);
        Assert.Equal(0, img.GetPixel(10, 10).A);
    }

    [Fact]
    public void Render_Frames_PoseLayersAlongTheAnimationParameter()
    {
        // The bar stands above the sprite's centre at (10, 10). Frame i is posed at t = 90 x i,
        // and the keys map t from 0 to 360 onto the same number of degrees, so h_1 is turned by 90
        // about that centre and reaches (16, 10).
        var sprite = One("[20, 20]",
            """{ "shape": "rect", "rect": [9, 1, 2, 8], "fill": "#ffffff", "keys": [ { "t": 0 }, { "t": 360, "rotate": 360 } ] }""",
            "\"frames\": { \"name\": \"h_{i}\", \"count\": 4, \"step\": 90 },");

        Assert.Equal(["h_0", "h_1", "h_2", "h_3"], sprite.Frames.Select(f => f.Name));
        var up = SpriteRasterizer.Render(sprite, "h_0");
        var right = SpriteRasterizer.Render(sprite, "h_1");
        var down = SpriteRasterizer.Render(sprite, "h_2");
        // Headings grow clockwise on screen: up, right, down.
        Assert.Equal(255, up.GetPixel(10, 3).A);
        Assert.Equal(0, up.GetPixel(16, 10).A);
        Assert.Equal(255, right.GetPixel(16, 10).A);
        Assert.Equal(255, down.GetPixel(10, 16).A);
        Assert.Equal(0, down.GetPixel(10, 3).A);
    }

    [Fact]
    public void Render_SameDescription_GivesTheSameBytesAndBleedsColourUnderClearEdges()
    {
        var sprite = One("[24, 24]", """{ "shape": "circle", "center": [12, 12], "radius": 8, "fill": "#20c040" }""");

        var a = SpriteRasterizer.Render(sprite);
        var b = SpriteRasterizer.Render(sprite);

        Assert.Equal(a.Pixels, b.Pixels);
        // A clear pixel just outside the shape carries the shape's colour, so filtering does not darken the rim.
        var (r, g, bl, alpha) = a.GetPixel(12, 3);
        // The circle's top is at y = 4, so row 3 is the first one it leaves clear.
        Assert.Equal(0, alpha);
        Assert.Equal((0x20, 0xc0, 0x40), (r, g, bl));
    }

    [Fact]
    public void Render_Scale_DrawsMorePixelsOfTheSameWorldSize()
    {
        var sprite = One("[16, 8]", """{ "shape": "rect", "rect": [0, 0, 8, 8], "fill": "#ffffff" }""");

        var sharp = SpriteRasterizer.Render(sprite, scale: 2);

        Assert.Equal((32, 16), (sharp.Width, sharp.Height));
        Assert.Equal(255, sharp.GetPixel(15, 8).A);
        // The rect's right edge moves from 8 to 16, so pixel 15 is the last one inside. A clear
        // pixel 16 shows that the shape was drawn at the larger size, with no soft edge from
        // stretching.
        Assert.Equal(0, sharp.GetPixel(16, 8).A);
    }
}
