using System.Globalization;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Progression;

/// <summary>
/// What a skill-tree cell shows on its face, taken from the cell itself so the picture, the short
/// bonus line and the price can never disagree with what the cell gives: an "Icon" for its main bonus,
/// a "Bonus" line and a "Cost" line (which says "bought" once it is).
/// </summary>
public sealed class CellCaption : Behaviour
{
    public const string Bought = "bought";

    public string? health_sprite;
    public string? steering_sprite;
    public string? climb_sprite;
    public string? damage_sprite;
    public string? guns_sprite;
    public string? reload_sprite;
    public string? range_sprite;

    Cell? cell;
    Text? costText;
    Cell.State shown = (Cell.State)(-1);

    protected override void Start()
    {
        cell = GetComponent<Cell>();
        if (cell == null) return;
        costText = GameObject.Find("Cost")?.GetComponent<Text>();
        if (GameObject.Find("Bonus")?.GetComponent<Text>() is { } bonus) bonus.text = BonusLine(cell);
        if (GameObject.Find("Icon")?.GetComponent<Image>() is { } icon)
        {
            icon.sprite = IconOf(cell);
            // An image without a picture would draw a blank square.
            icon.Enabled = icon.sprite != null;
        }
        Show();
    }

    protected override void Update() => Show();

    void Show()
    {
        if (cell == null || costText == null || cell.GetCurrentState() == shown) return;
        shown = cell.GetCurrentState();
        costText.text = shown == Cell.State.CHECKED ? Bought : Cell.CostText(cell.cost);
    }

    string? IconOf(Cell c)
    {
        if (c.bullet_count_bonus != 0) return guns_sprite;
        if (c.damage_bonus != 0) return damage_sprite;
        if (c.max_health_bonus != 0) return health_sprite;
        if (c.reload_time_bonus != 0) return reload_sprite;
        if (c.bullet_lifetime_bonus != 0) return range_sprite;
        if (c.vertical_speed_bonus != 0) return climb_sprite;
        if (c.horizontal_speed_bonus != 0) return steering_sprite;
        return null;
    }

    /// <summary>Every bonus of the cell, shortest first-glance form ("+20 health", "−0.05 s reload").</summary>
    public static string BonusLine(Cell c)
    {
        var parts = new List<string>();
        void Add(float value, string what, string unit = "")
        {
            if (value == 0) return;
            var sign = value > 0 ? "+" : "\u2212";
            parts.Add(sign + Math.Abs(value).ToString("0.##", CultureInfo.InvariantCulture) + unit + " " + what);
        }
        Add(c.max_health_bonus, "health");
        Add(c.horizontal_speed_bonus, "steering");
        Add(c.vertical_speed_bonus, "climb");
        Add(c.damage_bonus, "damage");
        Add(c.bullet_count_bonus, c.bullet_count_bonus == 1 ? "gun" : "guns");
        // A reload bonus takes time off the reload, so it reads as a minus.
        Add(-c.reload_time_bonus, "reload", " s");
        Add(c.bullet_lifetime_bonus, "range", " s");
        return string.Join("\n", parts);
    }
}
