using System.Globalization;
using Updraft.Engine;

namespace Updraft.Game.Flight;

/// <summary>
/// A plane's characteristics; the same shape is the skill-tree bonus and the content of "bonus.dat".
/// A new record is all zeros.
/// </summary>
[Serializable]
public class PlayerCharacteristics
{
    public float max_health;
    public float horizontal_speed;
    public float vertical_speed;
    public float damage;
    public int bullet_count;
    public float reload_time;
    public float bullet_lifetime;

    public void Add(PlayerCharacteristics ch)
    {
        max_health += ch.max_health;
        horizontal_speed += ch.horizontal_speed;
        vertical_speed += ch.vertical_speed;
        damage += ch.damage;
        bullet_count += ch.bullet_count;
        reload_time += ch.reload_time;
        bullet_lifetime += ch.bullet_lifetime;
    }

    /// <summary>Fourteen log lines, each label followed by its value.</summary>
    public void Print()
    {
        static void Line(string label, object value)
        {
            Log.Write(label);
            Log.Write(Convert.ToString(value, CultureInfo.InvariantCulture)!);
        }
        Line("max_health:", max_health);
        Line("horizotal_speed:", horizontal_speed);
        Line("vertical_speed:", vertical_speed);
        Line("damage:", damage);
        Line("bullet_count:", bullet_count);
        Line("reload_time:", reload_time);
        Line("bullet_lifetime:", bullet_lifetime);
    }
}
