using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Levels;

namespace Updraft.Game.Ui;

/// <summary>
/// The short "New: …" card at the start of a level, for each kind of thing in it the player has not been
/// shown yet: one card after another, each for <see cref="seconds"/>, each remembered as shown the moment
/// it appears (<see cref="IntroducedTypes"/>). The level builder hands it the level's types.
/// </summary>
public sealed class NewCard : Behaviour
{
    public SceneObject? panel;
    public Text? title;
    public Text? text;
    public float seconds = 4;
    /// <summary>Waits this long after the level opens, so the card does not cover the first moment.</summary>
    public float delay = 0.5f;

    readonly List<LevelType> queue = new();
    float shownFor;
    float waited;
    bool showing;

    public void Offer(IEnumerable<LevelType> types) => queue.AddRange(types);

    public IReadOnlyList<LevelType> Waiting => queue;

    protected override void Start()
    {
        var seen = Host.Services.Get<IntroducedTypes>();
        if (seen != null) queue.RemoveAll(t => seen.Seen(t.Template));
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (!showing)
        {
            if (queue.Count == 0) return;
            waited += Time.DeltaTime;
            if (waited < delay) return;
            Show(queue[0]);
            return;
        }
        shownFor += Time.DeltaTime;
        if (shownFor < seconds) return;
        queue.RemoveAt(0);
        showing = false;
        waited = delay;
        panel?.SetActive(false);
    }

    void Show(LevelType type)
    {
        showing = true;
        shownFor = 0;
        Host.Services.Get<IntroducedTypes>()?.MarkSeen(type.Template);
        if (title != null) title.text = Host.Texts.Format("New: {0}", Host.Texts.Shown(type.Name));
        if (text != null) text.text = Host.Texts.Shown(type.Text);
        panel?.SetActive(true);
    }
}
