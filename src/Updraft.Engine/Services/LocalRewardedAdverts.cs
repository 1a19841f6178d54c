using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Engine.Services;

/// <summary>
/// The desktop's stand-in for the advertising network. Each placement it was given becomes ready a moment
/// after <see cref="Initialize"/> and again after every show; a show covers the screen with an advert card
/// for <see cref="AdvertSeconds"/> of real time (the game behind is usually paused) with a Skip control, then
/// reports the advert finished, skipped or failed. Only one advert plays at a time, and none is ready while
/// one plays.
/// </summary>
/// <summary>See <see cref="LocalRewardedAdverts.Standing"/>.</summary>
public sealed record AdvertsStanding(string? GameId, bool TestMode, IReadOnlyList<string> Ready, IReadOnlyList<(string Placement, float At)> Due)
{
    public static readonly AdvertsStanding Fresh = new(null, false, [], []);
}

public sealed class LocalRewardedAdverts : IRewardedAdverts, IFrameService
{
    /// <summary>Above every canvas a game draws, so the card is all the player sees and can press.</summary>
    public const int CardSortingOrder = 10000;
    public const string CardName = "Advert card";

    static readonly Color backdrop = new(0.06f, 0.07f, 0.1f, 1);
    static readonly Color cardColour = new(0.95f, 0.96f, 0.99f, 1);
    static readonly Color ink = new(0.1f, 0.12f, 0.18f, 1);
    static readonly Color muted = new(0.4f, 0.43f, 0.5f, 1);

    readonly GameHost host;
    readonly Dictionary<string, float?> readyAt = new(StringComparer.Ordinal);
    // The placements never change after construction: a frame walks them, and a copy of when each is due, without
    // making anything, since a handler told one is ready may show it and so change the others under the walk.
    readonly string[] placements;
    readonly float?[] dueThisFrame;
    readonly HashSet<string> ready = new(StringComparer.Ordinal);
    string? showing;
    float shownAt;
    bool skipAsked;
    SceneObject? card;
    Text? countdown;
    double countdownShown = double.NaN;

    public LocalRewardedAdverts(GameHost host, IEnumerable<string> placements, float advertSeconds = 5, float readyDelay = 1)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!(advertSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(advertSeconds), advertSeconds, "an advert lasts more than 0 s");
        this.host = host;
        foreach (var p in placements) readyAt[p] = null;
        this.placements = readyAt.Keys.ToArray();
        dueThisFrame = new float?[this.placements.Length];
        AdvertSeconds = advertSeconds;
        ReadyDelay = Math.Max(0, readyDelay);
    }

    public float AdvertSeconds { get; }
    public float ReadyDelay { get; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool IsInitialized => GameId != null;

    /// <summary>The placement whose advert is on screen, or null.</summary>
    public string? Showing => showing;

    public event Action<string>? Ready;
    public event Action<string, ShowResult>? Finished;
    public event Action<string>? Error;
    public event Action<string>? Started;

    /// <summary>The first call starts the placements on their way to ready; later ones (every level does it) change nothing.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        GameId = gameId ?? "";
        TestMode = testMode;
        foreach (var p in placements) readyAt[p] = host.Clock.UnscaledTime + ReadyDelay;
    }

    public bool IsReady(string placement) => showing == null && ready.Contains(placement);

    /// <summary>
    /// Where the placements stand between adverts: whether the service was initialised, which are ready and when
    /// the others will be. A replayed run starts its game's adverts where the recorded one found them.
    /// </summary>
    public AdvertsStanding Standing
    {
        get => new(GameId, TestMode, ready.Order(StringComparer.Ordinal).ToList(),
            readyAt.Where(p => p.Value.HasValue).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value!.Value)).ToList());
        set
        {
            GameId = value.GameId;
            TestMode = value.TestMode;
            ready.Clear();
            foreach (var p in value.Ready)
                if (readyAt.ContainsKey(p)) ready.Add(p);
            foreach (var p in placements) readyAt[p] = null;
            foreach (var (p, at) in value.Due)
                if (readyAt.ContainsKey(p)) readyAt[p] = at;
        }
    }

    public void Show(string placement)
    {
        if (!IsReady(placement))
        {
            var why = !readyAt.ContainsKey(placement) ? $"no placement \"{placement}\""
                : showing != null ? $"another advert is playing" : $"\"{placement}\" is not ready";
            Error?.Invoke(why);
            Finished?.Invoke(placement, ShowResult.Failed);
            return;
        }
        foreach (var p in placements) readyAt[p] = null;
        ready.Clear();
        showing = placement;
        shownAt = host.Clock.UnscaledTime;
        skipAsked = false;
        countdownShown = double.NaN;
        card = BuildCard(host.ActiveScene, placement);
        Started?.Invoke(placement);
    }

    /// <summary>What the Skip control does.</summary>
    public void Skip()
    {
        if (showing != null) skipAsked = true;
    }

    public void Frame(GameHost frameHost)
    {
        var now = frameHost.Clock.UnscaledTime;
        if (showing != null) Play(now);
        for (var i = 0; i < placements.Length; i++) dueThisFrame[i] = readyAt[placements[i]];
        for (var i = 0; i < placements.Length; i++)
        {
            var placement = placements[i];
            if (dueThisFrame[i] is not { } due || now < due) continue;
            readyAt[placement] = null;
            ready.Add(placement);
            Ready?.Invoke(placement);
        }
    }

    void Play(float now)
    {
        // A scene change takes the card with it: the advert was not seen to the end.
        if (card == null || card.IsDestroyed || card.Scene != host.ActiveScene) End(ShowResult.Failed);
        else if (skipAsked) End(ShowResult.Skipped);
        else if (now - shownAt >= AdvertSeconds) End(ShowResult.Finished);
        else ShowCountdown(now);
    }

    void ShowCountdown(float now)
    {
        if (countdown == null) return;
        // The label changes once a second; formatting it every frame would make a string a frame.
        var left = Math.Ceiling(AdvertSeconds - (now - shownAt));
        if (left == countdownShown) return;
        countdownShown = left;
        countdown.text = host.Texts.Format("Reward in {0} s", left);
    }

    void End(ShowResult result)
    {
        var placement = showing!;
        showing = null;
        if (card is { IsDestroyed: false, Scene: { } scene }) scene.Destroy(card);
        card = null;
        countdown = null;
        countdownShown = double.NaN;
        var now = host.Clock.UnscaledTime;
        foreach (var p in placements) readyAt[p] = now + ReadyDelay;
        Finished?.Invoke(placement, result);
    }

    SceneObject BuildCard(Scene scene, string placement)
    {
        var root = scene.CreateObject(CardName);
        root.AddComponent<Canvas>().sortingOrder = CardSortingOrder;
        // The backdrop takes every press, so nothing of the game behind the card can be touched.
        var back = Panel(scene, "Backdrop", root, Vector2.Zero, Vector2.Zero, backdrop, stretch: true);
        var box = Panel(scene, "Card", back, new Vector2(0, 40), new Vector2(440, 560), cardColour);
        Label(scene, "Title", box, new Vector2(0, 215), new Vector2(400, 60), TestMode ? "Test advert" : "Advert", 40, ink);
        Label(scene, "Body", box, new Vector2(0, 60), new Vector2(400, 160), "Your advert could be here.\nWatch to the end for the reward.", 24, ink);
        Label(scene, "Placement", box, new Vector2(0, -80), new Vector2(400, 30), $"{placement} · {GameId}", 18, muted);
        countdown = Label(scene, "Countdown", box, new Vector2(0, -150), new Vector2(400, 40), "", 28, ink);
        var skip = Panel(scene, "SkipButton", back, new Vector2(0, -320), new Vector2(220, 70), new Color(0.85f, 0.87f, 0.92f, 1));
        skip.AddComponent<Button>().onClick.AddListener(Skip);
        Label(scene, "Label", skip, Vector2.Zero, Vector2.Zero, "Skip", 30, ink, stretch: true);
        ShowCountdown(host.Clock.UnscaledTime);
        return root;
    }

    static SceneObject Panel(Scene scene, string name, SceneObject parent, Vector2 at, Vector2 size, Color colour, bool stretch = false)
    {
        var o = scene.CreateObject(name, parent.Transform);
        Place(o, at, size, stretch);
        o.AddComponent<Image>().color = colour;
        return o;
    }

    static Text Label(Scene scene, string name, SceneObject parent, Vector2 at, Vector2 size, string text, float fontSize, Color colour, bool stretch = false)
    {
        var o = scene.CreateObject(name, parent.Transform);
        Place(o, at, size, stretch);
        var label = o.AddComponent<Text>();
        // The card is written in English, as content is, and shown in the player's language.
        label.text = scene.Host.Texts.Shown(text);
        label.fontSize = fontSize;
        label.color = colour;
        return label;
    }

    static void Place(SceneObject o, Vector2 at, Vector2 size, bool stretch)
    {
        var rt = o.AddComponent<RectTransform>();
        if (stretch)
        {
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
        }
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
    }
}
