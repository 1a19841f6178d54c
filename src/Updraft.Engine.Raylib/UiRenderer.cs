/*
 * Turns a scene's canvases into immediate raylib draw calls. DrawWorldCanvases and
 * DrawScreenCanvases both gather and sort through Collect, then give DrawCanvas a CanvasToWindow
 * mapping and a pixels-per-unit factor; it walks the canvas's objects and chooses drawing routines
 * by their components. The lists order, canvases and lines are shared scratch space, refilled on
 * use, so the drawing calls must not nest or run in parallel. Line breaks of labels are kept from
 * frame to frame, and BeginScene belongs before the drawing of a scene because it empties that
 * cache when the scene changes.
 */
using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using static Updraft.Engine.Raylib.SceneRenderer;
using EColor = Updraft.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Draws the canvases: world-space ones right after the world, screen-space ones on top of everything,
/// each in sorting order and, inside a canvas, parents before children. Controls without a picture of
/// their own get a plain drawn look so a menu built in code is still usable.
/// </summary>
public sealed class UiRenderer
{
    /// <summary>
    /// Several methods have a local or parameter called track, fill, field or ink that hides the
    /// colour of that name; there the colour is reached as UiRenderer.track or UiRenderer.field.
    /// </summary>
    static readonly EColor track = new(0.15f, 0.18f, 0.25f, 0.85f);
    static readonly EColor fill = new(0.45f, 0.75f, 1f);
    static readonly EColor field = new(0.97f, 0.97f, 1f, 0.95f);
    static readonly EColor ink = new(0.1f, 0.12f, 0.18f);
    static readonly EColor placeholder = new(0.45f, 0.47f, 0.52f);
    static readonly EColor surface = new(0.92f, 0.94f, 0.98f);

    readonly SpriteTextures sprites;
    readonly UiFont font;
    readonly List<SceneObject> order = new();
    /// <summary>
    /// DrawCanvas runs while this list is being enumerated, so nothing called from there may run
    /// Collect: changing the list would make the loop throw.
    /// </summary>
    readonly List<Canvas> canvases = new();
    readonly List<string> lines = new();

    /// <summary>Pictures of the floating joystick's base and knob; plain circles when unset or unknown.</summary>
    public string? JoystickBaseSprite { get; set; }
    public string? JoystickKnobSprite { get; set; }

    public UiRenderer(SpriteTextures sprites, UiFont font)
    {
        this.sprites = sprites;
        this.font = font;
    }

    public void DrawWorldCanvases(Scene scene, in View view)
    {
        Collect(scene, RenderMode.WorldSpace);
        foreach (var canvas in canvases)
        {
            var rt = canvas.GetComponent<RectTransform>();
            // Pixels for one canvas unit, used for fonts and line widths. A canvas 4 world units
            // wide with a reference width of 800 and scale 1 gives 0.005, and at 100 pixels per
            // world unit that is 0.5, so a font size of 40 becomes 20 pixels. The floor of 1e-4
            // keeps a zero reference width from dividing by zero.
            var unit = (rt?.sizeDelta.X ?? 1) / Math.Max(1e-4f, canvas.referenceWidth) * canvas.Transform.LossyScale.X;
            DrawCanvas(canvas, CanvasToWindow.World(view), unit * view.PixelsPerUnit);
        }
    }

    public void DrawScreenCanvases(Scene scene, PlayArea area, View? view)
    {
        Collect(scene, RenderMode.ScreenSpace);
        foreach (var canvas in canvases)
        {
            // The same factor scales the rectangles inside the mapping and the fonts and strokes
            // in DrawCanvas; different values would make text drift out of proportion to its
            // control.
            var s = scene.Host.Ui.ScaleOf(canvas);
            DrawCanvas(canvas, CanvasToWindow.Screen(area, s), s);
        }
    }

    void Collect(Scene scene, RenderMode mode)
    {
        canvases.Clear();
        var active = scene.Active<Canvas>();
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.renderMode == mode && c.GameObject.GetComponentInParent<Canvas>() == c) canvases.Add(c);
        }
        // Stable (an insertion sort of a handful): equal sorting orders keep the order in which the canvases became active.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i;
            // The strict comparison is what keeps ties in place. Orders 2, 0, 2 become 0, 2, 2
            // with the first 2 still ahead of the second; with >= the two would swap.
            for (; j > 0 && canvases[j - 1].sortingOrder > c.sortingOrder; j--) canvases[j] = canvases[j - 1];
            canvases[j] = c;
        }
    }

    /// <summary>How a canvas's rectangles land in the window: through the camera, or scaled onto the play area.</summary>
    readonly struct CanvasToWindow
    {
        readonly View view;
        readonly PlayArea area;
        readonly float scale;
        /// <summary>
        /// Selects which of the other fields Map reads: view when true, area and scale when false.
        /// The side not in use holds filler values and must not be read.
        /// </summary>
        readonly bool world;

        CanvasToWindow(in View view, PlayArea area, float scale, bool world)
        {
            this.view = view;
            this.area = area;
            this.scale = scale;
            this.world = world;
        }

        public static CanvasToWindow World(in View view) => new(view, default, 1, true);
        public static CanvasToWindow Screen(PlayArea area, float scale) => new(default, area, scale, false);

        public Rectangle Map(UiRect r)
        {
            // Canvas y runs up from the bottom while window y runs down, so the top edge is
            // measured back from the area's bottom. With a height of 600, scale 2 and a rectangle
            // at y 10 that is 50 high, the top is 600 - 120 = 480 and the height 100, leaving 20
            // pixels below it.
            if (!world)
                return new Rectangle(area.X + r.X * scale, area.Y + area.Height - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);
            var a = view.ToWindow(new Vector3(r.X, r.Y, 0));
            var b = view.ToWindow(new Vector3(r.X + r.Width, r.Y + r.Height, 0));
            // The view may swap top and bottom, so the corners are sorted here; the drawing code
            // relies on X and Y being the upper left corner and on sizes that are not negative.
            return new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    void DrawCanvas(Canvas canvas, in CanvasToWindow toWindow, float pixelsPerUnit)
    {
        var ui = canvas.Host.Ui;
        // Stays null while focus is not shown, which is enough to leave the frame out below.
        var chosen = ui.FocusShown ? ui.Selected : null;
        order.Clear();
        UiSystem.DrawOrder(canvas.GameObject, order);
        foreach (var o in order)
        {
            // The order is a flat list, so passing over a parent does not pass over its children;
            // each object is asked for itself.
            if (CanvasGroup.Hides(o)) continue;
            var rect = toWindow.Map(ui.RectOf(o));
            var selectable = o.GetComponent<Selectable>();
            var tint = selectable?.CurrentTint ?? EColor.White;
            var image = o.GetComponent<Image>();
            if (image is { IsActiveAndEnabled: true }) DrawImage(image, rect, tint);
            else if (selectable is Button { IsActiveAndEnabled: true }) Panel(rect, Multiply(surface, tint));

            // Later calls cover earlier ones: the control's own look goes over its image, its text
            // over both, and the focus frame over everything on the object.
            switch (selectable)
            {
                case Slider { IsActiveAndEnabled: true } slider: DrawSlider(slider, rect, tint); break;
                case Toggle { IsActiveAndEnabled: true } toggle: DrawToggle(toggle, rect, tint); break;
                // The field draws its own box only when the object has no Image component at all,
                // whether enabled or not.
                case InputField { IsActiveAndEnabled: true } field: DrawField(field, rect, tint, image == null); break;
            }
            if (o.GetComponent<Text>() is { IsActiveAndEnabled: true } text) DrawText(text, rect, pixelsPerUnit);
            if (o.GetComponent<Joystick>() is { IsActiveAndEnabled: true } stick) DrawJoystick(stick, rect, toWindow, pixelsPerUnit);
            if (chosen != null && chosen.GameObject == o) DrawFocus(rect, pixelsPerUnit);
        }
    }

    /// <summary>The mark of the control the d-pad or the keys have chosen: a bright frame just outside it.</summary>
    static void DrawFocus(Rectangle rect, float pixelsPerUnit)
    {
        var width = MathF.Max(2, 4 * pixelsPerUnit);
        // The frame grows by one and a half line widths on each side, hence three in the sizes. At
        // 1 pixel per unit the line is 4 wide and the rectangle starts 6 pixels outside the
        // control.
        var outer = new Rectangle(rect.X - width * 1.5f, rect.Y - width * 1.5f, rect.Width + width * 3, rect.Height + width * 3);
        RL.DrawRectangleRoundedLinesEx(outer, 0.35f, 8, width, new RColor((byte)255, (byte)255, (byte)255, (byte)235));
    }

    void DrawImage(Image image, Rectangle rect, EColor tint)
    {
        var colour = ToRaylib(Multiply(image.color, tint));
        // Besides saving work, this guarantees a width and height above zero to the code below,
        // where Vertex divides by both.
        if (colour.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        if (!sprites.TryGet(image.sprite, out var art))
        {
            // A sprite that is named but not found shows as magenta, keeping its alpha so it still
            // fades; an image with no sprite name is a plain rectangle in its own colour.
            if (image.sprite != null) colour = new RColor((byte)255, (byte)0, (byte)255, colour.A);
            if (image.type == ImageType.Filled) FillPlain(image, rect, colour);
            else RL.DrawRectangleRec(rect, colour);
            return;
        }
        var tex = art.Texture;
        if (image.preserveAspect && tex.Height > 0 && rect.Height > 0)
        {
            var aspect = tex.Width / (float)tex.Height;
            // The rectangle shrinks along one axis and stays centred. A 200 by 100 picture has
            // aspect 2: in a 300 by 100 rectangle it becomes 200 wide and moves 50 right, in a 100
            // by 100 one it becomes 50 high and moves 25 down.
            if (rect.Width / rect.Height > aspect)
            {
                var w = rect.Height * aspect;
                rect = new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
            }
            else
            {
                var h = rect.Width / aspect;
                rect = new Rectangle(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
            }
        }
        var fill = image.type == ImageType.Filled ? image.fillAmount : 1;
        if (fill <= 0) return;
        // A turned control (a radar's arrow) turns about its centre; the window's y runs down.
        var turn = image.Transform.Rotation;
        // Only a whole picture is turned; a partly filled one goes to the branches below, which
        // draw it upright.
        if (turn != 0 && fill >= 1)
        {
            // raylib puts the origin point at the target's X and Y and turns about it, so the
            // target moves by half its size as well. Without that shift the picture would land
            // half its size too far up and left.
            var half = new Vector2(rect.Width / 2, rect.Height / 2);
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
                new Rectangle(rect.X + half.X, rect.Y + half.Y, rect.Width, rect.Height), half, -turn, colour);
        }
        else if (fill >= 1 || image.fillMethod == Ui.FillMethod.Horizontal)
        {
            // Source and target are cut by the same share, so the picture is uncovered rather than
            // squeezed: at 0.25 a texture 200 wide shows its left 50 pixels in the left quarter.
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * fill, tex.Height),
                new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height), Vector2.Zero, 0, colour);
        }
        else if (image.fillMethod == Ui.FillMethod.Vertical)
        {
            // Vertical fills grow from the bottom.
            var sh = tex.Height * fill;
            var dh = rect.Height * fill;
            // Takes the lowest rows to match the lowest part of the target: at 0.25 a texture 80
            // high is read from row 60 down.
            RL.DrawTexturePro(tex, new Rectangle(0, tex.Height - sh, tex.Width, sh),
                new Rectangle(rect.X, rect.Y + rect.Height - dh, rect.Width, dh), Vector2.Zero, 0, colour);
        }
        else
        {
            Radial(rect, fill, colour, tex.Id);
        }
    }

    /// <summary>
    /// Expects a rectangle that is not empty, which DrawImage has checked before calling.
    /// </summary>
    static void FillPlain(Image image, Rectangle rect, RColor colour)
    {
        var fill = image.fillAmount;
        switch (image.fillMethod)
        {
            case Ui.FillMethod.Horizontal: RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height), colour); break;
            case Ui.FillMethod.Vertical: RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y + rect.Height * (1 - fill), rect.Width, rect.Height * fill), colour); break;
            default: Radial(rect, fill, colour, RL.GetShapesTexture().Id); break;
        }
    }

    /// <summary>
    /// A pie of the rectangle, clockwise from twelve o'clock, drawn as wedges whose outer edge follows the
    /// rectangle (the corners are split points, so no triangle cuts one).
    /// </summary>
    static void Radial(Rectangle rect, float fill, RColor colour, uint texture)
    {
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float hw = rect.Width / 2, hh = rect.Height / 2;
        // Angles clockwise from straight up; corners of the rectangle at these angles.
        var corner = MathF.Atan2(hw, hh);
        var end = fill * MathF.Tau;
        // Room for the start, four corners and the end. The corner angle lies between 0 and a
        // quarter turn, so the additions below are already in rising order. In a square at fill
        // 0.5 the list is 0, 45, 135 and 180 degrees, making three wedges; the strict tests avoid
        // an empty wedge when the end falls on a corner.
        Span<float> angles = stackalloc float[6];
        var count = 0;
        angles[count++] = 0;
        if (corner < end) angles[count++] = corner;
        if (MathF.PI - corner < end) angles[count++] = MathF.PI - corner;
        if (MathF.PI + corner < end) angles[count++] = MathF.PI + corner;
        if (MathF.Tau - corner < end) angles[count++] = MathF.Tau - corner;
        angles[count++] = end;

        // Quads with a repeated corner: a change of drawing mode would drop the texture in the library's batcher.
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 0; i + 1 < count; i++)
        {
            var a = Edge(centre, hw, hh, angles[i]);
            var b = Edge(centre, hw, hh, angles[i + 1]);
            // Both windings, so face culling cannot drop either half.
            Vertex(rect, centre); Vertex(rect, a); Vertex(rect, b); Vertex(rect, b);
            Vertex(rect, centre); Vertex(rect, b); Vertex(rect, a); Vertex(rect, a);
        }
        Rlgl.End();
        // Lets go of the texture so that shapes drawn afterwards do not pick it up.
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Finds where a ray from the centre leaves the rectangle, by stretching the direction until
    /// the first side is met. With half sizes 50 and 20, angle 0 gives a point 20 above the centre
    /// and a quarter turn one 50 to the right. The floors keep a flat rectangle from dividing by
    /// zero.
    /// </summary>
    static Vector2 Edge(Vector2 centre, float hw, float hh, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var k = 1 / MathF.Max(MathF.Abs(d.X) / Math.Max(hw, 1e-4f), MathF.Abs(d.Y) / Math.Max(hh, 1e-4f));
        return centre + d * k;
    }

    static void Vertex(Rectangle rect, Vector2 p)
    {
        // The coordinate comes from the place inside the rectangle, so the picture stays still
        // while the pie grows. It must be set before the vertex, which takes the current value
        // with it.
        Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// The roundness is a share of the shorter side, not pixels, so corners scale with the control.
    /// </summary>
    static void Panel(Rectangle rect, EColor colour) =>
        RL.DrawRectangleRounded(rect, 0.3f, 6, ToRaylib(colour));

    static void DrawSlider(Slider slider, Rectangle rect, EColor tint)
    {
        var trackH = MathF.Max(2, rect.Height * 0.3f);
        var track = new Rectangle(rect.X, rect.Y + (rect.Height - trackH) / 2, rect.Width, trackH);
        RL.DrawRectangleRounded(track, 1, 6, ToRaylib(Multiply(UiRenderer.track, tint)));
        // Keeps bar and handle within the track. At 0 and 1 the handle's centre lies on the
        // control's edge, so half of it reaches outside.
        var t = Math.Clamp(slider.NormalizedValue, 0, 1);
        if (t > 0) RL.DrawRectangleRounded(new Rectangle(track.X, track.Y, track.Width * t, track.Height), 1, 6, ToRaylib(Multiply(fill, tint)));
        var handle = new Vector2(rect.X + rect.Width * t, rect.Y + rect.Height / 2);
        RL.DrawCircleV(handle, rect.Height * 0.45f, ToRaylib(Multiply(EColor.White, tint)));
        RL.DrawCircleLinesV(handle, rect.Height * 0.45f, ToRaylib(Multiply(UiRenderer.track, tint)));
    }

    static void DrawToggle(Toggle toggle, Rectangle rect, EColor tint)
    {
        var side = MathF.Min(rect.Width, rect.Height);
        // A square as large as the shorter side allows, flush left and centred in height: in a 200
        // by 40 control it is 40 by 40, and the other 160 stay free.
        var box = new Rectangle(rect.X, rect.Y + (rect.Height - side) / 2, side, side);
        RL.DrawRectangleRounded(box, 0.25f, 6, ToRaylib(Multiply(field, tint)));
        RL.DrawRectangleRoundedLinesEx(box, 0.25f, 6, MathF.Max(1, side / 16), ToRaylib(Multiply(track, tint)));
        if (!toggle.isOn) return;
        // Only red, green and blue are replaced; the alpha still comes from fill.
        var ink = ToRaylib(Multiply(fill with { R = 0.2f, G = 0.55f, B = 0.95f }, tint));
        var thick = MathF.Max(2, side / 8);
        // The tick is two strokes sharing the point at 0.42 and 0.74 of the box; move that point
        // in both calls or the strokes come apart.
        RL.DrawLineEx(new Vector2(box.X + side * 0.22f, box.Y + side * 0.52f), new Vector2(box.X + side * 0.42f, box.Y + side * 0.74f), thick, ink);
        RL.DrawLineEx(new Vector2(box.X + side * 0.42f, box.Y + side * 0.74f), new Vector2(box.X + side * 0.8f, box.Y + side * 0.28f), thick, ink);
    }

    void DrawField(InputField field, Rectangle rect, EColor tint, bool needsBox)
    {
        if (needsBox)
        {
            RL.DrawRectangleRounded(rect, 0.25f, 6, ToRaylib(Multiply(UiRenderer.field, tint)));
            RL.DrawRectangleRoundedLinesEx(rect, 0.25f, 6, field.IsFocused ? 2.5f : 1.5f, ToRaylib(Multiply(field.IsFocused ? fill : track, tint)));
        }
        var size = rect.Height * 0.5f;
        var pad = rect.Height * 0.25f;
        var empty = field.text.Length == 0;
        var shown = empty ? field.placeholder : field.text;
        var width = rect.Width - 2 * pad;
        // Keep the end of a long entry in view, where the caret is.
        while (shown.Length > 0 && font.Measure(shown, size).X > width) shown = shown[1..];
        var top = rect.Y + (rect.Height - size) / 2;
        if (shown.Length > 0) font.Draw(shown, new Vector2(rect.X + pad, top), size, ToRaylib(Multiply(empty ? placeholder : ink, tint)));
        // Blinks by the clock: the caret shows for the first 0.55 of each second.
        if (field.IsFocused && RL.GetTime() % 1.0 < 0.55)
        {
            // Measures the shortened text, so the caret follows what is visible; in an empty field
            // it stands at the start, in front of the placeholder.
            var x = rect.X + pad + (empty ? 0 : font.Measure(shown, size).X) + 1;
            RL.DrawLineEx(new Vector2(x, top), new Vector2(x, top + size), MathF.Max(1.5f, size / 14), ToRaylib(Multiply(ink, tint)));
        }
    }

    // The rim is the text drawn eight times around its place: enough for the widths a label uses.
    static readonly Vector2[] rimDirections =
        [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f)];

    void DrawText(Text text, Rectangle rect, float pixelsPerUnit)
    {
        var content = text.VisibleText;
        if (content.Length == 0) return;
        var colour = ToRaylib(text.color);
        if (colour.A == 0) return;
        var size = MathF.Max(1, text.fontSize * pixelsPerUnit);
        var laid = Layout(text, content, size, rect.Width, text.ellipsis);
        var lineHeight = size * 1.15f;
        var rim = text.outlineWidth * pixelsPerUnit;
        // The outline's alpha is multiplied by the text's, so the two fade together: 0.5 and 0.5
        // give 0.25.
        var outline = ToRaylib(text.outlineColor.WithAlpha(text.outlineColor.A * text.color.A));
        // Centres the block of lines, then each glyph row within its line height. For two lines of
        // size 20 in a height of 100 the line height is 23, so y starts at 27 + 1.5 = 28.5. A
        // block taller than the rectangle sticks out equally above and below.
        var y = rect.Y + (rect.Height - lineHeight * laid.Lines.Length) / 2 + (lineHeight - size) / 2;
        for (int i = 0; i < laid.Lines.Length; i++)
        {
            var line = laid.Lines[i];
            var w = laid.Widths[i];
            var x = text.alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2,
            };
            // Glyphs start on whole pixels, but y itself keeps its fraction, so rounding does not
            // add up from line to line.
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            // The rim goes first so that the text covers its inner part. The diagonal steps of 0.7
            // are about 0.99 long, which keeps the rim nearly even all round.
            if (rim > 0 && outline.A > 0)
                foreach (var d in rimDirections) font.Draw(line, at + d * rim, size, outline);
            font.Draw(line, at, size, colour);
            y += lineHeight;
        }
    }

    /// <summary>
    /// A label's lines and their widths, made again only when its text, size or width changes: breaking and
    /// measuring every label every frame would make new strings each time.
    /// </summary>
    sealed class LaidOutText
    {
        /// <summary>
        /// Content, Size and Width record what the layout was made for; Lines and Widths always
        /// have equal length and belong together by index.
        /// </summary>
        public string Content = "";
        public float Size, Width;
        public string[] Lines = [];
        public float[] Widths = [];
    }

    /// <summary>
    /// Keyed by instance, so two labels with the same words have separate entries. An entry keeps
    /// its label alive until BeginScene clears the cache.
    /// </summary>
    readonly Dictionary<Text, LaidOutText> laidOut = new(ReferenceEqualityComparer.Instance);
    Scene? laidOutScene;

    /// <summary>Forgets the labels of a scene that is no longer drawn.</summary>
    public void BeginScene(Scene scene)
    {
        // Returns at once for the scene already known, so calling it every frame keeps the cache.
        if (ReferenceEquals(scene, laidOutScene)) return;
        laidOut.Clear();
        laidOutScene = scene;
    }

    LaidOutText Layout(Text text, string content, float size, float width, bool ellipsis = false)
    {
        // Content is compared by reference, which costs nothing however long the text is; equal
        // words in a new string are merely laid out again. The result is the cached object itself,
        // overwritten when this label next changes, so callers should only read it.
        if (!laidOut.TryGetValue(text, out var laid)) laidOut[text] = laid = new LaidOutText();
        else if (ReferenceEquals(laid.Content, content) && laid.Size == size && laid.Width == width) return laid;
        laid.Content = content;
        laid.Size = size;
        laid.Width = width;
        if (ellipsis)
        {
            if (laid.Lines.Length != 1)
            {
                laid.Lines = new string[1];
                laid.Widths = new float[1];
            }
            // Line breaks become spaces first, because a label with an ellipsis has exactly one
            // line.
            laid.Lines[0] = Cut(content.Replace('\n', ' '), size, width);
            laid.Widths[0] = font.Measure(laid.Lines[0], size).X;
            return laid;
        }
        // A score or a count changes often and fits on its line: no need to break it up.
        var oneWidth = content.Contains('\n') ? -1 : font.Measure(content, size).X;
        // A width of -1 marks text with its own line breaks and sends it on to Wrap. A limit of
        // zero or less means no limit.
        if (oneWidth >= 0 && (width <= 0 || oneWidth <= width))
        {
            if (laid.Lines.Length != 1)
            {
                laid.Lines = new string[1];
                laid.Widths = new float[1];
            }
            laid.Lines[0] = content;
            laid.Widths[0] = oneWidth;
            return laid;
        }
        Wrap(content, size, width);
        if (laid.Lines.Length != lines.Count)
        {
            laid.Lines = new string[lines.Count];
            laid.Widths = new float[lines.Count];
        }
        for (int i = 0; i < lines.Count; i++)
        {
            // Copied out because lines is shared and the next Wrap clears it.
            laid.Lines[i] = lines[i];
            laid.Widths[i] = font.Measure(lines[i], size).X;
        }
        return laid;
    }

    /// <summary>The longest start of <paramref name="line"/> that fits <paramref name="width"/> with "…" after it, whole when it fits.</summary>
    string Cut(string line, float size, float width)
    {
        if (width <= 0 || font.Measure(line, size).X <= width) return line;
        // Cut between characters a reader sees as one (a letter and its accents, a surrogate pair).
        var ends = System.Globalization.StringInfo.ParseCombiningCharacters(line);
        // Searches for how many visible characters can stay; low is the best count known to fit.
        // For "abcd" with room for two letters and the ellipsis, 2 fits, 3 does not, and the
        // result is "ab…".
        int low = 0, high = ends.Length;
        while (low < high)
        {
            // Rounds up so that mid is above low; rounding down would loop forever once high is
            // low + 1 and mid fits.
            var mid = (low + high + 1) / 2;
            // The array holds where each visible character starts, so the entry at mid is also
            // where the first mid characters end; the full count has no entry and uses the
            // string's length.
            var end = mid < ends.Length ? ends[mid] : line.Length;
            if (font.Measure(line[..end].TrimEnd() + "…", size).X <= width) low = mid;
            else high = mid - 1;
        }
        var keep = low < ends.Length ? ends[low] : line.Length;
        // Trimmed just as in the measurement, so what was measured is what is returned. When
        // nothing fits, the ellipsis stands alone, even if it is wider than the limit.
        return line[..keep].TrimEnd() + "…";
    }

    /// <summary>Breaks text into lines at its own line breaks and, where a line is too wide, between words.</summary>
    void Wrap(string content, float size, float width)
    {
        lines.Clear();
        foreach (var paragraph in content.Split('\n'))
        {
            if (width <= 0 || font.Measure(paragraph, size).X <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A line is closed only when it already holds something, so a single word wider
                // than the limit gets a line of its own and sticks out. If "one two" fits and "one
                // two six" does not, the lines are "one two" and "six".
                if (line.Length > 0 && font.Measure(candidate, size).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            // The last line is still open when the words run out and would be lost without this.
            lines.Add(line);
        }
    }

    void DrawJoystick(Joystick stick, Rectangle area, in CanvasToWindow toWindow, float pixelsPerUnit)
    {
        var radius = stick.handleRange * pixelsPerUnit;
        Vector2 centre;
        float alpha;
        if (stick.IsDragging)
        {
            // Map takes rectangles, so the point goes through as one of zero size and gets the
            // same flip and scale as the controls.
            var o = toWindow.Map(new UiRect(stick.Origin.X, stick.Origin.Y, 0, 0));
            centre = new Vector2(o.X, o.Y);
            alpha = 0.9f;
        }
        else
        {
            // A faint hint where the stick usually sits; it follows the thumb once touched.
            centre = new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2);
            alpha = 0.3f;
        }
        var baseColour = ToRaylib(new EColor(1, 1, 1, alpha));
        // Input y points up and window y down, hence the minus. With radius 100 an input of (0.5,
        // 0.5) puts the knob 50 right of and 50 above the centre.
        var knob = centre + new Vector2(stick.RawInput.X, -stick.RawInput.Y) * radius;
        var knobRadius = radius * 0.45f;
        // Both pictures must be found, or both parts are drawn as circles; a picture is never
        // paired with a circle.
        if (JoystickBaseSprite != null && JoystickKnobSprite != null &&
            sprites.TryGet(JoystickBaseSprite, out var b) && sprites.TryGet(JoystickKnobSprite, out var k))
        {
            Sprite(b, centre, radius * 1.25f, baseColour);
            Sprite(k, knob, knobRadius * 1.1f, baseColour);
        }
        else
        {
            RL.DrawCircleV(centre, radius, ToRaylib(new EColor(0, 0, 0, alpha * 0.35f)));
            RL.DrawCircleLinesV(centre, radius, baseColour);
            RL.DrawCircleV(knob, knobRadius, baseColour);
        }
    }

    /// <summary>
    /// Stretches the whole picture onto a square with sides of twice the radius, whatever its own
    /// proportions.
    /// </summary>
    static void Sprite(SpriteTexture s, Vector2 centre, float radius, RColor colour)
    {
        var t = s.Texture;
        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height),
            new Rectangle(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), Vector2.Zero, 0, colour);
    }
}
