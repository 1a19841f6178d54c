using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>
/// Switches objects on and off on a repeating timetable: object i is on while the time within the current
/// <see cref="period"/> lies between the two values of pair i, both ends included (blinking warning lights).
/// </summary>
public sealed class ActiveSetter : Behaviour
{
    public float period;
    public List<SceneObject> objects = new();
    public List<Vector2> activeTimes = new();
    public float timer;

    protected override void Update()
    {
        if (!(period > 0)) return;
        var t = Time.Time;
        timer = t - period * MathF.Truncate(t / period);
        for (var i = 0; i < objects.Count && i < activeTimes.Count; i++)
        {
            if (!Alive(objects[i])) continue;
            var on = timer >= activeTimes[i].X && timer <= activeTimes[i].Y;
            if (objects[i].ActiveSelf != on) objects[i].SetActive(on);
        }
    }
}
