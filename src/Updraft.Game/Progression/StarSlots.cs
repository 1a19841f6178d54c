using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Progression;

/// <summary>
/// The level display's three star slots: a slot lights as its star is taken in this run. A star saved in
/// an earlier run cannot be taken again, so its slot shows it faintly lit from the start. A level without
/// stars hides the slots.
/// </summary>
public sealed class StarSlots : Behaviour
{
    public List<Image> slots = new();
    public string? lit_star;
    public string? empty_star;
    /// <summary>How strongly a star kept from an earlier run shows.</summary>
    public float earlier_alpha = 0.45f;

    StarsController? controller;
    bool[] earlier = [];

    protected override void Start()
    {
        controller = Scene.Find("StarsController")?.GetComponent<StarsController>();
        if (controller == null)
        {
            GameObject.SetActive(false);
            return;
        }
        earlier = this.Game.ScoresController.getStarsInfo(Scene.Name);
        Show();
    }

    protected override void Update() => Show();

    void Show()
    {
        if (!Alive(controller)) return;
        var now = controller!.getStarsInfo();
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot == null) continue;
            var taken = i < now.Length && now[i];
            var kept = i < earlier.Length && earlier[i];
            slot.sprite = taken || kept ? lit_star : empty_star;
            slot.color = slot.color.WithAlpha(kept && !taken ? earlier_alpha : 1);
        }
    }
}
