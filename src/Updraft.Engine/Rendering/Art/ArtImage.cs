namespace Updraft.Engine.Rendering.Art;

/// <summary>
/// An RGBA8 picture in memory, rows top to bottom, <b>straight</b> (not premultiplied) alpha, the
/// layout a texture upload expects. Fully transparent pixels carry the colour of their nearest drawn
/// neighbour so that bilinear filtering does not pull dark fringes into the edges.
/// </summary>
public sealed class ArtImage
{
    public ArtImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer must hold width × height × 4 bytes", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public ArtImage(int width, int height) : this(width, height, new byte[width * height * 4]) { }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, (byte R, byte G, byte B, byte A) c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }
}
