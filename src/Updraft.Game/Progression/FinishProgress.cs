using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Progression;

/// <summary>
/// The thin bar of the level display that fills as the plane climbs from where it started to the finish
/// line "Finish". The line removes itself when crossed, and the bar then stays full; a level without a
/// finish hides the bar.
/// </summary>
public sealed class FinishProgress : Behaviour
{
    public Image? fill;
    Transform? plane;
    Transform? finish;
    float start_y, finishY;
    bool started;

    protected override void Start()
    {
        fill ??= GetComponent<Image>();
        var line = FindWithTag("Finish");
        if (line == null || fill == null)
        {
            GameObject.SetActive(false);
            return;
        }
        finish = line.Transform;
        finishY = finish.Position.Y;
        fill.fillAmount = 0;
    }

    protected override void Update()
    {
        if (fill == null) return;
        if (!Alive(finish))
        {
            fill.fillAmount = 1;
            return;
        }
        // After a revival the plane is a new object; the climb still counts from the first start.
        if (!Alive(plane)) plane = FindWithTag("player")?.Transform;
        if (plane == null) return;
        if (!started)
        {
            start_y = plane.Position.Y;
            started = true;
        }
        var climb = finishY - start_y;
        fill.fillAmount = climb > 0 ? (plane.Position.Y - start_y) / climb : 1;
    }
}
