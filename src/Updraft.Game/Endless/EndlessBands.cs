using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Levels;

namespace Updraft.Game.Endless;

/// <summary>
/// The endless climb's landscapes: a band of <see cref="bandHeight"/> units for each of <see cref="bands"/> in
/// turn (the levels' own landscapes), the last one kept for good, so the climb shows how far it has come. A
/// section's banks and rocks take the look of the band they are laid in; the sky blends into the next band's
/// over the last <see cref="blend"/> units of each.
/// </summary>
public sealed class EndlessBands : Behaviour
{
    public List<Template> bands = new();
    public float bandHeight = 1200;
    public float blend = 120;

    Camera? camera;
    Transform? plane;

    /// <summary>Which band a height lies in: 0 for the first, held at the last one past its top.</summary>
    public int BandAt(float y) => bands.Count == 0 ? 0 : Math.Clamp((int)MathF.Floor(Math.Max(0, y) / Math.Max(1, bandHeight)), 0, bands.Count - 1);

    public Shore.Look LookAt(float y) => Landscape(BandAt(y))?.Look ?? default;

    Landscape? Landscape(int band) => band < bands.Count ? bands[band].Prefab.GetComponent<Landscape>() : null;

    public Color SkyAt(float y)
    {
        var band = BandAt(y);
        var here = Landscape(band)?.background ?? new Color(0.45f, 0.7f, 0.95f);
        if (band + 1 >= bands.Count || Landscape(band + 1) is not { } next) return here;
        var into = (y - (band + 1) * bandHeight + blend) / Math.Max(1e-3f, blend);
        if (into <= 0) return here;
        var t = Math.Min(1, into);
        var there = next.background;
        return new Color(here.R + (there.R - here.R) * t, here.G + (there.G - here.G) * t, here.B + (there.B - here.B) * t, 1);
    }

    protected override void LateUpdate()
    {
        camera ??= FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (plane == null || plane.GameObject.IsDestroyed) plane = FindWithTag("player")?.Transform;
        if (camera == null || plane == null) return;
        camera.backgroundColor = SkyAt(plane.Position.Y);
    }
}
