using Updraft.Engine.Content;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Enemies;

namespace Updraft.Game.Versus;

/// <summary>
/// The finish line of the local race. Competitors are placed in the order their slots first cross it;
/// a computer plane that has crossed stops just past the line, and the player's crossing ends the race:
/// play stops and the result panel says where the player came.
/// </summary>
public sealed class VersusFinish : Behaviour
{
    public MultiplayerManager? manager;
    public SceneObject? result_panel;
    public Text? result_text;
    /// <summary>The pause button: gone once the race is over, so nothing can restart the clock under the result.</summary>
    public SceneObject? pause_button;
    public List<int> finish_order = new();

    public bool IsOver { get; private set; }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (IsOver || manager == null || !other.CompareTag(MultiplayerManager.CompetitorTag)) return;
        var slot = manager.SlotOf(other.GameObject);
        if (slot < 0) return;
        if (!finish_order.Contains(slot)) finish_order.Add(slot);
        if (manager.is_real_player[slot]) EndRace(finish_order.IndexOf(slot) + 1);
        // A finished plane shot down and revived crosses again: it stops there again.
        else if (other.GameObject.GetComponent<EnemyStrategy>() is { } pilot) pilot.Enabled = false;
    }

    void EndRace(int place)
    {
        IsOver = true;
        if (result_text != null) result_text.text = Result(place, manager!.players.Length, Host.Texts);
        result_panel?.SetActive(true);
        pause_button?.SetActive(false);
        Host.Clock.TimeScale = 0;
    }

    public static string Result(int place, int competitors, Texts texts) => place == 1
        ? texts.Shown("You won the race!")
        // English says "2nd"; the other languages write the place their own way round the bare number.
        : texts.Format("You came {0} of {1}", texts.Language == Texts.English ? Ordinal(place) : texts.Number(place), competitors);

    static string Ordinal(int n) => (n % 100 is >= 11 and <= 13 ? n + "th" : (n % 10) switch
    {
        1 => n + "st",
        2 => n + "nd",
        3 => n + "rd",
        _ => n + "th",
    });
}
