using System.Numerics;

namespace Updraft.Engine.Rendering.Art;

/// <summary>One frame of a sprite: its own name and the animation parameter its layers are posed at.</summary>
public sealed record SpriteFrame(string Name, double T);

/// <summary>
/// A parsed, validated sprite description (the format is described in the README of the game's
/// "Content/art" folder). Coordinates are in
/// the sprite's own units, x right and y down from the top-left corner; at scale 1 one unit is one pixel.
/// </summary>
public sealed class SpriteDescription
{
    internal SpriteDescription(
        string name, string file, int width, int height, double pixelsPerUnit, Pt pivot,
        IReadOnlyList<SpriteFrame> frames, string defaultFrame, bool animated,
        bool wrapX, bool wrapY, Pt origin, Pose[] keys, Layer[] layers, Vector4 border = default)
    {
        Border = border;
        Name = name;
        File = file;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        PivotPoint = pivot;
        Frames = frames;
        DefaultFrame = defaultFrame;
        IsAnimated = animated;
        WrapX = wrapX;
        WrapY = wrapY;
        Origin = origin;
        Keys = keys;
        Layers = layers;
    }

    public string Name { get; }
    public string File { get; }
    public int Width { get; }
    public int Height { get; }
    public double PixelsPerUnit { get; }
    internal Pt PivotPoint { get; }

    /// <summary>Every picture this description yields; a still sprite has one frame named like the sprite.</summary>
    public IReadOnlyList<SpriteFrame> Frames { get; }

    /// <summary>The frame the sprite's own name stands for.</summary>
    public string DefaultFrame { get; }

    public bool IsAnimated { get; }

    /// <summary>Nine-slice border in pixels at scale 1: left, top, right, bottom (see <see cref="SpriteArt.Border"/>).</summary>
    public Vector4 Border { get; }

    public Vector2 WorldSize => new((float)(Width / PixelsPerUnit), (float)(Height / PixelsPerUnit));

    /// <summary>Normalised from the bottom-left, y up (see <see cref="SpriteArt.Pivot"/>).</summary>
    public Vector2 Pivot => new((float)(PivotPoint.X / Width), (float)(1 - PivotPoint.Y / Height));

    internal bool WrapX { get; }
    internal bool WrapY { get; }
    internal Pt Origin { get; }
    internal Pose[] Keys { get; }
    internal Layer[] Layers { get; }
}

enum FillRule { NonZero, EvenOdd }

/// <summary>A placement at one value of the animation parameter: move, scale and turn about an origin, and fade.</summary>
readonly record struct Pose(double T, Pt Offset, Pt Scale, double Rotate, double Alpha)
{
    public static readonly Pose Identity = new(0, new Pt(0, 0), new Pt(1, 1), 0, 1);

    public Pose Combine(Pose other) => new(T, Offset + other.Offset, new Pt(Scale.X * other.Scale.X, Scale.Y * other.Scale.Y), Rotate + other.Rotate, Alpha * other.Alpha);

    /// <summary>Piecewise-linear between the keys around <paramref name="t"/>, held at the first and last.</summary>
    public static Pose At(Pose[] keys, double t)
    {
        if (keys.Length == 0) return Identity;
        if (t <= keys[0].T) return keys[0];
        if (t >= keys[^1].T) return keys[^1];
        int i = 1;
        while (keys[i].T < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        double f = (t - a.T) / (b.T - a.T);
        return new Pose(t,
            a.Offset + (b.Offset - a.Offset) * f,
            a.Scale + (b.Scale - a.Scale) * f,
            a.Rotate + (b.Rotate - a.Rotate) * f,
            a.Alpha + (b.Alpha - a.Alpha) * f);
    }

    public Affine ToAffine(Pt origin) => Affine.About(origin, Offset, Scale, Rotate);
}

sealed class Layer
{
    public required Shape Shape { get; init; }
    public required Paint Paint { get; init; }
    public double Alpha { get; init; } = 1;
    public bool Mirror { get; init; }
    public FillRule Rule { get; init; }
    public Pt Origin { get; init; }
    public Pose Static { get; init; } = Pose.Identity;
    public Pose[] Keys { get; init; } = [];

    /// <summary>Offsets of the extra copies from "repeat" and "scatter"; the shape itself is drawn at (0, 0).</summary>
    public Pt[] Copies { get; init; } = [new Pt(0, 0)];

    /// <summary>Scale of each copy (scatter may vary it), parallel to <see cref="Copies"/>.</summary>
    public double[] CopyScales { get; init; } = [1];
}
