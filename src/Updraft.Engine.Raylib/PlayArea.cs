using System.Numerics;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Where the portrait play area sits in the window: the largest rectangle of the play area's aspect that
/// fits, centred, with bars on the remaining sides. Window pixels have y down; play-area pixels y up.
/// </summary>
public readonly record struct PlayArea(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static PlayArea Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(h * AspectWidth / (float)AspectHeight));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)MathF.Round(w * AspectHeight / (float)AspectWidth));
        }
        return new PlayArea((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    public Vector2 Size => new(Width, Height);

    /// <summary>Window pixel (y down) → play-area pixel (origin bottom-left, y up).</summary>
    public Vector2 FromWindow(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>Play-area pixel (y up) → window pixel (y down).</summary>
    public Vector2 ToWindow(Vector2 play) => new(X + play.X, Y + Height - play.Y);

    public bool Contains(Vector2 play) => play.X >= 0 && play.Y >= 0 && play.X <= Width && play.Y <= Height;
}
