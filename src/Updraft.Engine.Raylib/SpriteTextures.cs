using System.Numerics;
using Raylib_cs;
using Updraft.Engine.Rendering.Art;

namespace Updraft.Engine.Raylib;

/// <summary>A sprite uploaded to the GPU, with the size and pivot its picture was described with.</summary>
public readonly record struct SpriteTexture(Texture2D Texture, Vector2 WorldSize, Vector2 Pivot);

/// <summary>
/// The game's sprites as textures: each picture of the library is uploaded once, when the window opens.
/// Names that are an animation's own name share the texture of its default frame.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    readonly Dictionary<string, SpriteTexture> byName = new(StringComparer.Ordinal);
    readonly List<Texture2D> owned = new();
    readonly Dictionary<uint, (bool x, bool y)> repeating = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public SpriteTextures(SpriteLibrary? library)
    {
        if (library == null) return;
        var uploaded = new Dictionary<ArtImage, Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var name in library.Names)
        {
            var art = library.Get(name);
            if (!uploaded.TryGetValue(art.Image, out var texture))
            {
                texture = Upload(art.Image);
                uploaded[art.Image] = texture;
                owned.Add(texture);
            }
            byName[name] = new SpriteTexture(texture, art.WorldSize, art.Pivot);
        }
    }

    public int Count => byName.Count;

    /// <summary>Every uploaded texture once.</summary>
    public IReadOnlyList<Texture2D> All => owned;

    /// <summary>Looks a sprite up; an unknown name is logged once so a typo in content shows in the log.</summary>
    public bool TryGet(string? name, out SpriteTexture sprite)
    {
        if (name != null && byName.TryGetValue(name, out sprite)) return true;
        sprite = default;
        if (!string.IsNullOrEmpty(name) && reported.Add(name)) Log.Write($"no sprite named \"{name}\"; drawing a placeholder");
        return false;
    }

    /// <summary>
    /// Tiled fills sample past the picture's edge, so their texture must wrap along the axes they repeat on, and
    /// only those: a bank edge that repeats upwards would otherwise bleed its transparent side into its solid one.
    /// </summary>
    public void MakeRepeating(Texture2D texture, bool x, bool y)
    {
        repeating.TryGetValue(texture.Id, out var now);
        var want = (x: now.x || x, y: now.y || y);
        if (want == now) return;
        repeating[texture.Id] = want;
        Rlgl.TextureParameters(texture.Id, WrapS, want.x ? WrapRepeat : WrapClamp);
        Rlgl.TextureParameters(texture.Id, WrapT, want.y ? WrapRepeat : WrapClamp);
    }

    const int WrapS = 0x2802;
    const int WrapT = 0x2803;
    const int WrapRepeat = 0x2901;
    const int WrapClamp = 0x812F;

    static unsafe Texture2D Upload(ArtImage picture)
    {
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (var t in owned) Raylib_cs.Raylib.UnloadTexture(t);
        owned.Clear();
        byName.Clear();
    }
}
