namespace Updraft.Engine.Rendering.Art;

/// <summary>All pictures of a set on one image, over a grey checkerboard that shows transparency, for a quick look.</summary>
public static class ContactSheet
{
    public static ArtImage Compose(IEnumerable<ArtImage> images, int columns = 8, int cell = 136)
    {
        if (columns < 1) throw new ArgumentOutOfRangeException(nameof(columns));
        var list = images.ToList();
        int rows = Math.Max(1, (list.Count + columns - 1) / columns);
        var sheet = new ArtImage(columns * cell, rows * cell);
        for (int y = 0; y < sheet.Height; y++)
        {
            for (int x = 0; x < sheet.Width; x++)
            {
                bool light = ((x / 8) + (y / 8)) % 2 == 0;
                byte v = (byte)(light ? 0x9a : 0x80);
                sheet.SetPixel(x, y, (v, v, v, 255));
            }
        }
        for (int n = 0; n < list.Count; n++)
        {
            var img = list[n];
            // Pictures larger than a cell are shrunk by whole steps, which is enough to judge them.
            int step = Math.Max(1, (Math.Max(img.Width, img.Height) + cell - 5) / (cell - 4));
            int w = img.Width / step, h = img.Height / step;
            int ox = (n % columns) * cell + (cell - w) / 2;
            int oy = (n / columns) * cell + (cell - h) / 2;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    var (r, g, b, a) = img.GetPixel(x * step, y * step);
                    if (a == 0) continue;
                    var (br, bg, bb, _) = sheet.GetPixel(ox + x, oy + y);
                    sheet.SetPixel(ox + x, oy + y, (Mix(br, r, a), Mix(bg, g, a), Mix(bb, b, a), 255));
                }
            }
        }
        return sheet;
    }

    static byte Mix(byte under, byte over, byte alpha) => (byte)((over * alpha + under * (255 - alpha) + 127) / 255);
}
