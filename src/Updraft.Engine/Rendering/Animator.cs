using Updraft.Engine.Scenes;

namespace Updraft.Engine.Rendering;

/// <summary>
/// An animation controller: float, int and bool parameters, and a rule that picks the sprite
/// of the object's <see cref="SpriteRenderer"/> from them (a frame strip over a parameter, or
/// frames played in time). The strip's parameter may be a float, an int (a frame number when
/// <see cref="min"/> and <see cref="max"/> span the strip) or a bool (0 or 1).
/// </summary>
public sealed class Animator : Behaviour
{
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, bool> bools = new();

    /// <summary>Frames chosen by <see cref="parameter"/>: the value range [min, max] is spread over them.</summary>
    public List<string> frames = new();
    public string? parameter;
    public float min = -1;
    public float max = 1;
    /// <summary>When no parameter is named: frames per second of a time-driven strip (0 = still).</summary>
    public float fps;
    public bool loop = true;
    /// <summary>Optional: a bool parameter that must be true for a time-driven strip to run (a walk that stops with the walker).</summary>
    public string? runWhile;
    /// <summary>Optional: a controller name for content that picks a set of frames by the plane it shows.</summary>
    public string? controller;

    SpriteRenderer? target;
    float clock;

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0;
    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => bools[name] = true;

    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>The frame the rule picks now, or null when there are no frames.</summary>
    public string? CurrentFrame
    {
        get
        {
            if (frames.Count == 0) return null;
            if (parameter != null)
            {
                var v = ParameterValue(parameter);
                if (float.IsNaN(v)) v = 0;
                var t = max > min ? Math.Clamp((v - min) / (max - min), 0, 1) : 0.5f;
                return frames[(int)MathF.Round(t * (frames.Count - 1))];
            }
            if (fps <= 0) return frames[0];
            var index = (int)(clock * fps);
            return frames[loop ? index % frames.Count : Math.Min(index, frames.Count - 1)];
        }
    }

    float ParameterValue(string name)
    {
        if (floats.TryGetValue(name, out var f)) return f;
        if (ints.TryGetValue(name, out var i)) return i;
        return bools.TryGetValue(name, out var b) && b ? 1 : 0;
    }

    public bool Finished => parameter == null && !loop && fps > 0 && clock * fps >= frames.Count;

    protected override void Awake() => target = GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        if (runWhile == null || GetBool(runWhile)) clock += Time.DeltaTime;
        target ??= GetComponent<SpriteRenderer>();
        var frame = CurrentFrame;
        if (target != null && frame != null) target.sprite = frame;
    }
}
