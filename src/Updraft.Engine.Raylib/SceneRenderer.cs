using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Draws a scene into the play area of the window: the world through its main camera (sprites and particle
/// emitters together, in sorting order, ties in the order they became active), then the user interface.
/// </summary>
public sealed class SceneRenderer
{
    readonly SpriteTextures sprites;
    readonly UiRenderer ui;
    Item[] items = new Item[256];
    int itemCount;
    string? lastName;
    bool lastFound;
    SpriteTexture lastArt;

    public SceneRenderer(SpriteTextures sprites, UiFont font)
    {
        this.sprites = sprites;
        ui = new UiRenderer(sprites, font);
    }

    public UiRenderer Ui => ui;

    /// <summary>How many sprites and particles the last frame drew (off-screen ones are skipped).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Clears the window and draws the scene into its play area; the caller has begun the frame.</summary>
    public void Draw(Scene scene, PlayArea area)
    {
        DrawnLastFrame = 0;
        lastName = null;
        ui.BeginScene(scene);
        var camera = Camera.Main(scene);
        // Without bars the whole window is the play area: clearing it to the sky saves a full-window fill and
        // the scissor, which a software renderer feels.
        var bars = area.X != 0 || area.Y != 0 || area.Width != RL.GetScreenWidth() || area.Height != RL.GetScreenHeight();
        if (bars || camera == null) RL.ClearBackground(RColor.Black);
        if (bars) RL.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        if (camera != null)
        {
            if (bars) RL.DrawRectangle(area.X, area.Y, area.Width, area.Height, ToRaylib(camera.backgroundColor));
            else RL.ClearBackground(ToRaylib(camera.backgroundColor));
            var view = new View(camera, area);
            DrawWorld(scene, view);
            ui.DrawWorldCanvases(scene, view);
        }
        ui.DrawScreenCanvases(scene, area, camera != null ? new View(camera, area) : null);
        if (bars) RL.EndScissorMode();
    }

    void DrawWorld(Scene scene, in View view)
    {
        itemCount = 0;
        int low = int.MaxValue, high = int.MinValue;
        var renderers = scene.Active<SpriteRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var order = renderers[i].sortingOrder;
            low = Math.Min(low, order);
            high = Math.Max(high, order);
            Add(new Item(order, itemCount, renderers[i], null));
        }
        var emitters = scene.Active<ParticleEmitter>();
        for (int i = 0; i < emitters.Count; i++)
        {
            var order = emitters[i].sortingOrder;
            low = Math.Min(low, order);
            high = Math.Max(high, order);
            Add(new Item(order, itemCount, null, emitters[i]));
        }
        // With one sorting order everywhere, activation order is already the drawing order.
        if (low != high) items.AsSpan(0, itemCount).Sort(byOrder);
        for (int i = 0; i < itemCount; i++)
        {
            ref var item = ref items[i];
            if (item.Sprite != null) DrawSprite(item.Sprite, view);
            else if (item.Emitter != null) DrawParticles(item.Emitter, view);
            item = default;
        }
    }

    void Add(in Item item)
    {
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        items[itemCount++] = item;
    }

    void DrawSprite(SpriteRenderer r, in View view)
    {
        var tr = r.Transform;
        bool hasArt;
        SpriteTexture art;
        // Crowds of one sprite are common (bullets, coins): skip the name lookup when it repeats.
        if (ReferenceEquals(r.sprite, lastName) && r.sprite != null)
        {
            hasArt = lastFound;
            art = lastArt;
        }
        else
        {
            hasArt = sprites.TryGet(r.sprite, out art);
            (lastName, lastFound, lastArt) = (r.sprite, hasArt, art);
        }
        if (r.outline is { Length: >= 3 })
        {
            DrawOutline(r, hasArt, art, view);
            return;
        }
        if (r.path is { Length: >= 2 })
        {
            DrawPath(r, hasArt, art, view);
            return;
        }
        var size = r.size != Vector2.Zero ? r.size : hasArt ? art.WorldSize : Vector2.One;
        var scale = tr.LossyScale;
        float w = size.X * scale.X, h = size.Y * scale.Y;
        if (w == 0 || h == 0) return;
        bool flipX = r.flipX ^ (w < 0), flipY = r.flipY ^ (h < 0);
        w = MathF.Abs(w) * view.PixelsPerUnit;
        h = MathF.Abs(h) * view.PixelsPerUnit;
        var at = view.ToWindow(tr.Position);
        // A circle round the pivot that holds the whole sprite whatever its pivot and rotation.
        if (!view.MayShow(at, w + h)) return;
        var pivot = hasArt ? art.Pivot : new Vector2(0.5f, 0.5f);
        var origin = new Vector2((flipX ? 1 - pivot.X : pivot.X) * w, (flipY ? pivot.Y : 1 - pivot.Y) * h);
        var dest = new Rectangle(at.X, at.Y, w, h);
        var rotation = view.ScreenRotation(tr.Rotation);
        var tint = ToRaylib(r.color);
        DrawnLastFrame++;
        if (!hasArt)
        {
            RL.DrawRectanglePro(dest, origin, rotation, new RColor((byte)255, (byte)0, (byte)255, tint.A));
            return;
        }
        var texture = art.Texture;
        float sw = texture.Width, sh = texture.Height;
        if (r.tiled && r.size != Vector2.Zero && art.WorldSize.X > 0 && art.WorldSize.Y > 0)
        {
            var kx = MathF.Abs(r.size.X) / art.WorldSize.X;
            var ky = MathF.Abs(r.size.Y) / art.WorldSize.Y;
            sprites.MakeRepeating(texture, MathF.Abs(kx - 1) > 1e-3f, MathF.Abs(ky - 1) > 1e-3f);
            sw *= kx;
            sh *= ky;
        }
        var source = new Rectangle(0, 0, flipX ? -sw : sw, flipY ? -sh : sh);
        RL.DrawTexturePro(texture, source, dest, origin, rotation, tint);
    }

    // Corners of the outline or path in world units and on the window, for the piece being drawn.
    Vector2[] worldPoints = new Vector2[64];
    Vector2[] windowPoints = new Vector2[64];

    /// <summary>Puts a piece's points into the world and onto the window; false when none of it can show.</summary>
    bool Place(SpriteRenderer r, Vector2[] local, in View view, float margin)
    {
        if (worldPoints.Length < local.Length)
        {
            worldPoints = new Vector2[local.Length * 2];
            windowPoints = new Vector2[local.Length * 2];
        }
        var tr = r.Transform;
        float lowX = float.MaxValue, lowY = float.MaxValue, highX = float.MinValue, highY = float.MinValue;
        for (var i = 0; i < local.Length; i++)
        {
            var w = tr.TransformPoint(new Vector3(local[i], 0));
            worldPoints[i] = new Vector2(w.X, w.Y);
            var p = windowPoints[i] = view.ToWindow(w);
            lowX = MathF.Min(lowX, p.X);
            lowY = MathF.Min(lowY, p.Y);
            highX = MathF.Max(highX, p.X);
            highY = MathF.Max(highY, p.Y);
        }
        var centre = new Vector2((lowX + highX) / 2, (lowY + highY) / 2);
        return view.MayShow(centre, MathF.Max(highX - lowX, highY - lowY) / 2 + margin);
    }

    static void Vertex(Vector2 window, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(window.X, window.Y);
    }

    /// <summary>The outline filled with the sprite repeated on the world's grid, in quads with a repeated corner as the radial fill draws.</summary>
    void DrawOutline(SpriteRenderer r, bool hasArt, SpriteTexture art, in View view)
    {
        var outline = r.outline!;
        if (!Place(r, outline, view, 0)) return;
        var triangles = r.OutlineTriangles();
        if (triangles.Length == 0) return;
        var tint = ToRaylib(r.color);
        var tile = hasArt && art.WorldSize.X > 0 && art.WorldSize.Y > 0 ? art.WorldSize : Vector2.One;
        if (hasArt)
        {
            sprites.MakeRepeating(art.Texture, true, true);
            Rlgl.SetTexture(art.Texture.Id);
        }
        else
        {
            tint = new RColor((byte)255, (byte)0, (byte)255, tint.A);
            Rlgl.SetTexture(RL.GetShapesTexture().Id);
        }
        DrawnLastFrame++;
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Both windings, so face culling cannot drop either.
            Corner(a); Corner(b); Corner(c); Corner(c);
            Corner(a); Corner(c); Corner(b); Corner(b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(int k) => Vertex(windowPoints[k], worldPoints[k].X / tile.X, -worldPoints[k].Y / tile.Y);
    }

    /// <summary>The sprite laid along the path as a ribbon: its width across the line, repeating along it.</summary>
    void DrawPath(SpriteRenderer r, bool hasArt, SpriteTexture art, in View view)
    {
        var path = r.path!;
        var width = hasArt && art.WorldSize.X > 0 ? art.WorldSize.X : 1;
        var repeat = hasArt && art.WorldSize.Y > 0 ? art.WorldSize.Y : 1;
        if (r.size != Vector2.Zero)
        {
            width = MathF.Abs(r.size.X);
            if (r.size.Y != 0) repeat = MathF.Abs(r.size.Y);
        }
        if (!Place(r, path, view, width * view.PixelsPerUnit)) return;
        var tint = ToRaylib(r.color);
        if (hasArt)
        {
            sprites.MakeRepeating(art.Texture, false, true);
            Rlgl.SetTexture(art.Texture.Id);
        }
        else
        {
            tint = new RColor((byte)255, (byte)0, (byte)255, tint.A);
            Rlgl.SetTexture(RL.GetShapesTexture().Id);
        }
        DrawnLastFrame++;
        var n = path.Length;
        var inner = width * (1 - r.pathOverhang);
        var outer = width * r.pathOverhang;
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var along = r.pathStart;
        Vector2 lastIn = default, lastOut = default;
        for (var i = 0; i < n; i++)
        {
            // The side at a corner is square to the mean of the two lines that meet there.
            var before = i > 0 ? worldPoints[i] - worldPoints[i - 1] : worldPoints[1] - worldPoints[0];
            var after = i + 1 < n ? worldPoints[i + 1] - worldPoints[i] : before;
            var t = Normalised(Normalised(before) + Normalised(after));
            var side = new Vector2(-t.Y, t.X);
            var p = worldPoints[i];
            var winIn = view.ToWindow(new Vector3(p + side * inner, 0));
            var winOut = view.ToWindow(new Vector3(p - side * outer, 0));
            if (i > 0)
            {
                var v0 = -along / repeat;
                along += before.Length();
                var v1 = -along / repeat;
                Vertex(lastIn, 0, v0); Vertex(winIn, 0, v1); Vertex(winOut, 1, v1); Vertex(lastOut, 1, v0);
                Vertex(lastIn, 0, v0); Vertex(lastOut, 1, v0); Vertex(winOut, 1, v1); Vertex(winIn, 0, v1);
            }
            (lastIn, lastOut) = (winIn, winOut);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static Vector2 Normalised(Vector2 v)
    {
        var length = v.Length();
        return length > 1e-6f ? v / length : Vector2.UnitY;
    }

    void DrawParticles(ParticleEmitter emitter, in View view)
    {
        var particles = emitter.Particles;
        if (particles.Count == 0) return;
        var hasArt = sprites.TryGet(emitter.sprite, out var art);
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var t = p.lifetime > 0 ? p.age / p.lifetime : 1;
            var colour = ToRaylib(Rendering.Color.Lerp(emitter.startColor, emitter.endColor, t));
            var at = view.ToWindow(new Vector3(p.position, 0));
            var d = p.size * view.PixelsPerUnit;
            if (d <= 0 || !view.MayShow(at, d)) continue;
            DrawnLastFrame++;
            if (hasArt)
            {
                var tex = art.Texture;
                RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(at.X, at.Y, d, d),
                    new Vector2(d / 2, d / 2), 0, colour);
            }
            else
            {
                RL.DrawCircleV(at, d / 2, colour);
            }
        }
    }

    public static RColor ToRaylib(Rendering.Color c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.A, 0, 1) * 255 + 0.5f));

    public static Rendering.Color Multiply(Rendering.Color x, Rendering.Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    readonly record struct Item(int Order, int Index, SpriteRenderer? Sprite, ParticleEmitter? Emitter);

    // One delegate for good: sorting through an IComparer would make a new one on every call.
    static readonly Comparison<Item> byOrder = static (x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Index.CompareTo(y.Index);
}

/// <summary>The main camera's mapping from world units to window pixels for one frame.</summary>
public readonly struct View
{
    readonly Vector2 centre;
    readonly Vector2 eye;
    readonly float sin, cos;
    readonly PlayArea area;

    public View(Camera camera, PlayArea area)
    {
        this.area = area;
        var p = camera.Transform.Position;
        eye = new Vector2(p.X, p.Y) + camera.shake;
        CameraRotation = camera.Transform.Rotation;
        (sin, cos) = MathF.SinCos(-CameraRotation * MathF.PI / 180f);
        PixelsPerUnit = area.Height / (2 * Math.Max(1e-4f, camera.orthographicSize));
        centre = new Vector2(area.X + area.Width / 2f, area.Y + area.Height / 2f);
    }

    public float PixelsPerUnit { get; }
    public float CameraRotation { get; }

    public Vector2 ToWindow(Vector3 world)
    {
        float dx = world.X - eye.X, dy = world.Y - eye.Y;
        float x = dx * cos - dy * sin, y = dx * sin + dy * cos;
        return new Vector2(centre.X + x * PixelsPerUnit, centre.Y - y * PixelsPerUnit);
    }

    /// <summary>World rotations turn anticlockwise; the library turns clockwise on a y-down screen.</summary>
    public float ScreenRotation(float worldDegrees) => -(worldDegrees - CameraRotation);

    public bool MayShow(Vector2 window, float radius) =>
        window.X + radius >= area.X && window.X - radius <= area.X + area.Width &&
        window.Y + radius >= area.Y && window.Y - radius <= area.Y + area.Height;
}
