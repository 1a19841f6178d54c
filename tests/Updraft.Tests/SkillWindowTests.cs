using Updraft.Engine.Persistence;
using Updraft.Game.Economy;

namespace Updraft.Tests;

/// <summary>The special skills as the window shows them, fired by the built-in pilot in the first level.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkillWindowTests : IDisposable
{
    readonly ExecutableRun run = new();

    public void Dispose() => run.Dispose();

    static bool Laser(uint p) => (p >> 16 & 0xff) > 200 && (p >> 8 & 0xff) < 120 && (p & 0xff) > 200;

    static bool Sight(uint p)
    {
        int r = (int)(p >> 16 & 0xff), g = (int)(p >> 8 & 0xff), b = (int)(p & 0xff);
        return g > 200 && r < 170 && b < 190 && g - r > 60;
    }

    // Stealth is the control: a plane whose skill draws neither the beam nor the drone's sight.
    [WindowTheory]
    [InlineData(5, 90, 1000, 0)]
    [InlineData(2, 150, 0, 500)]
    [InlineData(3, 90, 0, 0)]
    public void Autoplay_EquippedPlane_ItsSkillIsDrawn(int plane, int frames, int beamAtLeast, int sightAtLeast)
    {
        var data = Path.Combine(run.Home, "data", "updraft");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, PurchasesManager.filename), NrbfWriter.Write(new PurchaseData(plane, new bool[PurchaseData.Capacity])));

        var (exit, _, stderr) = run.Run("--scene", "Level_1", "--autoplay", "--screenshot", "shot.png", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.DoesNotContain("Exception", File.ReadAllText(run.LogPath));
        var picture = PngPicture.Read(Path.Combine(run.Home, "shot.png"));
        var beam = picture.Pixels.Count(Laser);
        // The drone's sight sits in the middle of the view.
        var sight = 0;
        for (var y = picture.Height / 2 - picture.Height / 6; y < picture.Height / 2 + picture.Height / 6; y++)
            for (var x = picture.Width / 4; x < picture.Width * 3 / 4; x++)
                if (Sight(picture.Pixels[y * picture.Width + x])) sight++;
        Assert.True(beamAtLeast > 0 ? beam >= beamAtLeast : beam < 50, $"{beam} beam pixels");
        Assert.True(sightAtLeast > 0 ? sight >= sightAtLeast : sight < 50, $"{sight} pixels of the sight");
    }
}
