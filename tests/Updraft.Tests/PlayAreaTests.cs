using Updraft.Engine.Raylib;

namespace Updraft.Tests;

public sealed class PlayAreaTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // wide screen: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall window: bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)]              // a minimised window still gives a drawable area
    public void Fit_WindowOfAnyShape_CentresTheLargestPortraitArea(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new PlayArea(x, y, w, h), PlayArea.Fit(ww, wh));
    }

    [Fact]
    public void FromWindow_CornersOfTheArea_MapToPlayPixelsWithYUp()
    {
        var area = PlayArea.Fit(1920, 1080);
        Assert.Equal(new System.Numerics.Vector2(0, 0), area.FromWindow(new(656, 1080)));
        Assert.Equal(new System.Numerics.Vector2(608, 1080), area.FromWindow(new(1264, 0)));
        Assert.False(area.Contains(area.FromWindow(new(10, 500))));
    }
}
