namespace Updraft.Game.Flight;

/// <summary>The numbers every enemy shares; enemy movement reads <see cref="horizontal_speed"/> as its speed.</summary>
public class CharacteristicsBase
{
    public float max_health;
    public float horizontal_speed;
    public float vertical_speed;

    public void Add(CharacteristicsBase ch)
    {
        max_health += ch.max_health;
        horizontal_speed += ch.horizontal_speed;
        vertical_speed += ch.vertical_speed;
    }
}
