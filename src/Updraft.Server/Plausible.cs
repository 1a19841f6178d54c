namespace Updraft.Server;

/// <summary>What a game in a race can truly report; anything else would fail on every session mate's client.</summary>
public static class Plausible
{
    public static bool Position(float x, float y, float z) =>
        Coordinate(x) && Coordinate(y) && Coordinate(z);

    static bool Coordinate(float value) => float.IsFinite(value) && Math.Abs(value) <= Limits.MaxCoordinate;

    public static bool Speed(float value) => float.IsFinite(value) && Math.Abs(value) <= Limits.MaxSpeed;

    public static bool Damage(int value) => value is >= 0 and <= Limits.MaxDamage;
}
