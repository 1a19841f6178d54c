using Updraft.Engine.Hosting;
using Updraft.Engine.Ui;
using Updraft.Game.Enemies;
using Updraft.Game.Flight;
using Updraft.Game.Tests.Flight;

namespace Updraft.Game.Tests.Levels;

public sealed class GroundGunsTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    [Fact]
    public void GunNest_FlownByThePilot_TurretsMortarsAndGunsFireAtThePlaneAndTheRadarShowsThem()
    {
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig { Autoplay = true }, new RecordingAnalytics());
        // Level_10 is the catalogue's gun nest, where the mortars first come.
        h.Load("Level_10");
        var plane = h.Scene.FindWithTag("player")!;
        var radar = h.Scene.FindWithTag("canvas")!.Find("Radar")!.GetComponent<Radar>()!;
        var shooters = new HashSet<string>();
        var seen = new HashSet<Engine.Scenes.SceneObject>(ReferenceEqualityComparer.Instance);
        int shells = 0, redMarks = 0, panels = 0;

        // Until a turret, a gun and a mortar have fired and both aids have shown something; pick-ups on
        // the way change how fast the plane climbs, so the run is not cut at a height.
        bool AllSeen() => shooters.Contains("Turret") && shooters.Contains("Gun") && shells > 0 && redMarks > 0 && panels > 0;
        for (var frame = 0; frame < 60 * 60 && !AllSeen(); frame++)
        {
            // A plane shot down is put back at full health: this run is about the guns, not the pilot.
            var health = plane.GetComponent<CharacteristicsManager>()!;
            health.health = health.max_health;
            h.Step();
            foreach (var o in h.Scene.Objects)
            {
                if (o.IsDestroying || !seen.Add(o)) continue;
                if (o.Name == "GunBullet")
                {
                    // The nearest gun on the ground fired it.
                    var from = h.Scene.FindObjectsWithTag("enemy").MinBy(e => System.Numerics.Vector3.Distance(e.Transform.Position, o.Transform.Position))!;
                    shooters.Add(from.Name);
                    Assert.Equal("enemy", o.GetComponent<BulletScript>()!.owner_tag);
                }
                if (o.Name == "MortarShell") shells++;
                if (o.Name == "InfoPanel") panels++;
            }
            redMarks = Math.Max(redMarks, radar.radar_points.Count(m => m.GetComponent<Image>()!.color.G == 0));
        }

        Assert.Contains("Turret", shooters);
        Assert.Contains("Gun", shooters);
        Assert.True(shells > 0, "no mortar fired");
        Assert.True(redMarks > 0, "the radar never showed an enemy");
        Assert.True(panels > 0, "the scanner never described an enemy");
        Assert.DoesNotContain(h.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
