using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// The plane's scanner: an enemy that carries a description shows it the first time it comes within
/// <see cref="small_scan_radius"/>, or within <see cref="scan_distance"/> inside the cone of
/// <see cref="scan_angle"/> degrees straight ahead.
/// </summary>
public sealed class Scanner : Behaviour
{
    public float scan_distance = 12;
    public float scan_angle = 30;
    public float small_scan_radius = 5;
}
