using Updraft.Engine.Content;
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
        if (GameObject.Find("Bonus")?.GetComponent<Text>() is { } bonus) bonus.text = BonusLine(cell, Host.Texts);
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
        costText.text = shown == Cell.State.CHECKED ? Host.Texts.Shown(Bought) : Cell.CostText(cell.cost, Host.Texts);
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
    public static string BonusLine(Cell c, Texts texts)
    {
        var parts = new List<string>();
        // Each line is written with the count at {0} and the signed amount at {1}.
        void Add(float value, string line)
        {
            if (value == 0) return;
            var sign = value > 0 ? "+" : "\u2212";
            var amount = sign + texts.Number(Math.Round(Math.Abs(value), 2));
            // The count picks the word's form; the signed amount is what the line shows.
            parts.Add(texts.Count(line, (long)Math.Ceiling(Math.Abs(value)), amount));
        }
        Add(c.max_health_bonus, "{1} health");
        Add(c.horizontal_speed_bonus, "{1} steering");
        Add(c.vertical_speed_bonus, "{1} climb");
        Add(c.damage_bonus, "{1} damage");
        Add(c.bullet_count_bonus, c.bullet_count_bonus == 1 ? "{1} gun" : "{1} guns");
        // A reload bonus takes time off the reload, so it reads as a minus.
        Add(-c.reload_time_bonus, "{1} s reload");
        Add(c.bullet_lifetime_bonus, "{1} s range");
        return string.Join("\n", parts);
    }
}
