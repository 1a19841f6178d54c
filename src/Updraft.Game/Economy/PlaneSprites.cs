using Updraft.Engine;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Economy;

/// <summary>
/// The picture of each plane by its number, for screens that show a plane they do not fly. One per
/// scene at most: a second one removes itself, and the instance leaves with its scene.
/// </summary>
public sealed class PlaneSprites : Behaviour
{

    public string[] sprites = [];

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this)) return;
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
    }

    /// <summary>The picture of plane <paramref name="number"/>; null when no scene holds the table or the table has no such plane.</summary>
    public static string? GetSprite(GameState game, int number) =>
        game.Instance<PlaneSprites>() is { } instance && number >= 0 && number < instance.sprites.Length ? instance.sprites[number] : null;
}
