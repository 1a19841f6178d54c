using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Rendering;

/// <summary>
/// An orthographic camera: its object's position and rotation, and <see cref="orthographicSize"/>,
/// the half-height of the view in world units. Screen coordinates are play-area pixels, origin at the
/// bottom-left, y up (the same as the input snapshot).
/// </summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 8;
    public Color backgroundColor = new(0.45f, 0.7f, 0.95f);
    public int depth;
    /// <summary>Where the view is pushed off the camera's position for this frame (a shake), in world units; input is unaffected.</summary>
    public Vector2 shake;

    public static Camera? Main(Scene scene)
    {
        var tagged = scene.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (tagged != null && tagged.IsActiveAndEnabled) return tagged;
        var active = scene.Active<Camera>();
        return active.Count > 0 ? active[0] : null;
    }

    Vector2 Screen => Host.Input.ScreenSize;

    public float HalfWidth => orthographicSize * Screen.X / Math.Max(1, Screen.Y);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var d = world - Transform.Position;
        var r = -Transform.Rotation * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        var x = d.X * c - d.Y * s;
        var y = d.X * s + d.Y * c;
        var ppu = Screen.Y / (2 * orthographicSize);
        return new Vector3(Screen.X / 2 + x * ppu, Screen.Y / 2 + y * ppu, d.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ppu = Screen.Y / (2 * orthographicSize);
        var x = (screen.X - Screen.X / 2) / ppu;
        var y = (screen.Y - Screen.Y / 2) / ppu;
        var r = Transform.Rotation * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        var p = Transform.Position;
        return new Vector3(p.X + x * c - y * s, p.Y + x * s + y * c, screen.Z);
    }

    /// <summary>World rectangle the camera sees (ignoring rotation): min and max corners.</summary>
    public (Vector2 min, Vector2 max) ViewBounds()
    {
        var p = Transform.Position;
        var half = new Vector2(HalfWidth, orthographicSize);
        return (new Vector2(p.X, p.Y) - half, new Vector2(p.X, p.Y) + half);
    }

    internal override void Activated() => Scene.Register(this);
    internal override void Deactivated() => GameObject.Scene?.Unregister(this);
}
