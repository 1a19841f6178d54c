using System.Numerics;

namespace Updraft.Engine.Rendering;

/// <summary>A generated sprite: straight-alpha RGBA8 pixels, top row first, with its size in world units and pivot (0..1, from bottom-left).</summary>
public sealed record SpriteImage(string Name, int Width, int Height, byte[] Rgba, Vector2 WorldSize, Vector2 Pivot);

/// <summary>Where the backend gets its textures from: the sprite set generated at start-up.</summary>
public interface ISpriteSource
{
    IEnumerable<SpriteImage> All();
}

/// <summary>A generated sound: 16-bit mono PCM.</summary>
public sealed record SoundClip(string Name, int SampleRate, short[] Samples)
{
    public float Seconds => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0;
}

public interface ISoundSource
{
    IEnumerable<SoundClip> All();
}
