namespace Updraft.Engine.Timing;

/// <summary>
/// What a waiting routine may yield. Yielding null (or anything else) waits one frame;
/// yielding another <see cref="System.Collections.IEnumerator"/> runs it to its end first.
/// </summary>
public abstract class Wait
{
    public static Wait ForSeconds(float seconds) => new WaitForSeconds(seconds);
    public static Wait ForUnscaledSeconds(float seconds) => new WaitForUnscaledSeconds(seconds);
    public static Wait ForFrames(int frames) => new WaitForFrames(frames);
    public static readonly Wait NextFrame = new WaitForFrames(1);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
}

/// <summary>Waits the given seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real seconds; for menus and adverts that run while the game is paused.</summary>
public sealed class WaitForUnscaledSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForFrames(int frames) : Wait
{
    public int Frames { get; } = frames;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
