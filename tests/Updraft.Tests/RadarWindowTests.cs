namespace Updraft.Tests;

/// <summary>The radar in the real window, over a level with its guns firing.</summary>
[Collection(WindowCollection.Name)]
public sealed class RadarWindowTests : IDisposable
{
    readonly ExecutableRun run = new();

    public void Dispose() => run.Dispose();

    [WindowFact]
    public void Level1_AfterTheFirstTurret_RadarShowsRedEnemiesAndAYellowStarMark()
    {
        // By frame 200 the plane is in sight of the first turret and the enemy planes ahead. Nobody flies
        // it: the built-in pilot would fire its rockets at once and clear what the radar is to show.
        var (exit, _, stderr) = run.Run("--scene", "Level_1", "--screenshot", "shot.png", "--frames", "200");
        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        var picture = PngPicture.Read(Path.Combine(run.Home, "shot.png"));

        // The radar sits 80 display units in and 190 down, 56 to its rim, on a 540 x 960 display.
        var scale = Math.Min(picture.Width / 540f, picture.Height / 960f);
        float cx = 80 * scale, cy = 190 * scale, rim = 58 * scale;
        int red = 0, yellow = 0;
        for (var y = (int)(cy - rim); y <= cy + rim; y++)
        {
            for (var x = (int)(cx - rim); x <= cx + rim; x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > rim * rim) continue;
                var p = picture.Pixels[y * picture.Width + x];
                uint r = p >> 16, g = (p >> 8) & 0xff, b = p & 0xff;
                if (r > 190 && g < 90 && b < 90) red++;
                if (r > 190 && g > 190 && b < 90) yellow++;
            }
        }
        Assert.True(red >= 6, $"{red} red pixels on the radar");
        Assert.True(yellow >= 6, $"{yellow} yellow pixels on the radar");
    }
}
