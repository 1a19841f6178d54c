using Updraft.Engine.Rendering.Art;

// The release's icon, drawn by the game's own art code from its own content when the release is made, so the
// repository holds no picture: the player's plane, climbing, on a rounded square of sky.
//   usage: Updraft.Icon CONTENT_DIR OUT.png [SIZE]

if (args.Length is < 2 or > 3 || (args.Length == 3 && !int.TryParse(args[2], out _)))
{
    Console.Error.WriteLine("usage: Updraft.Icon CONTENT_DIR OUT.png [SIZE]");
    return 2;
}
var size = args.Length == 3 ? int.Parse(args[2]) : 256;
if (size is < 16 or > 1024)
{
    Console.Error.WriteLine("Updraft.Icon: SIZE is 16 to 1024 pixels");
    return 2;
}
const string Plane = "player_plane_bank_0";
var art = SpriteLibrary.FromContent(args[0], scale: size * 0.85 / 128);
if (!art.TryGet(Plane, out var plane))
{
    Console.Error.WriteLine($"Updraft.Icon: {args[0]} has no sprite {Plane}");
    return 1;
}

var icon = new ArtImage(size, size);
var corner = size * 0.18f;
for (var y = 0; y < size; y++)
{
    for (var x = 0; x < size; x++)
    {
        // Sky from deep at the top to pale at the bottom, inside a square with rounded corners.
        var dx = Math.Max(0, Math.Max(corner - x - 0.5f, x + 0.5f - (size - corner)));
        var dy = Math.Max(0, Math.Max(corner - y - 0.5f, y + 0.5f - (size - corner)));
        var coverage = Math.Clamp(corner - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
        var t = y / (float)size;
        icon.SetPixel(x, y, ((byte)(40 + 90 * t), (byte)(110 + 90 * t), (byte)(200 + 45 * t), (byte)(255 * coverage)));
    }
}
var image = plane.Image;
var left = (size - image.Width) / 2;
var top = (size - image.Height) / 2;
for (var y = 0; y < image.Height; y++)
{
    for (var x = 0; x < image.Width; x++)
    {
        var (ix, iy) = (left + x, top + y);
        if (ix < 0 || iy < 0 || ix >= size || iy >= size) continue;
        var (r, g, b, a) = image.GetPixel(x, y);
        var (br, bg, bb, ba) = icon.GetPixel(ix, iy);
        var alpha = a / 255f;
        byte Over(byte front, byte back) => (byte)Math.Round(front * alpha + back * (1 - alpha));
        icon.SetPixel(ix, iy, (Over(r, br), Over(g, bg), Over(b, bb), Math.Max(a, ba)));
    }
}
PngWriter.Write(args[1], icon);
Console.WriteLine($"Updraft.Icon: {args[1]} ({size}x{size})");
return 0;
