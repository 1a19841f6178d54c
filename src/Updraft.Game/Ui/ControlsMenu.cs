using System.Numerics;
using Updraft.Engine.Content;
using Updraft.Engine.Input;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The controls panel: a row for every action with its keys and pad buttons. Choosing a row waits for the next
/// key or pad button, which becomes the action's first one (an action that had it takes the old one in
/// exchange); Escape cancels. The table is the input model's, so a change counts at once, and the game writes
/// it to the settings file when it closes.
/// </summary>
public sealed class ControlsMenu : Behaviour
{
    public Template? row;
    public SceneObject? rows;
    public Text? hint;
    public float rowHeight = 62;
    [ShownText]
    public string idleHint = "Choose an action, then press its new key or pad button";
    public const string WaitingHint = "Escape cancels";

    readonly List<(KeyBinding binding, Text label)> shown = new();
    string? waiting;
    long chosenIn;

    public string? WaitingFor => waiting;

    protected override void Start()
    {
        if (row == null || rows == null) return;
        var i = 0;
        foreach (var binding in Input.Bindings.Actions)
        {
            var o = Instantiate(row, rows.Transform);
            o.Name = binding.Action;
            if (o.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(0, -i * rowHeight);
            var action = binding.Action;
            o.GetComponent<Button>()?.onClick.AddListener(() => Choose(action));
            var label = o.GetComponentInChildren<Text>();
            if (label != null) shown.Add((binding, label));
            i++;
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        waiting = null;
        Refresh();
    }

    public void Choose(string action)
    {
        waiting = action;
        chosenIn = Time.FrameCount;
        Refresh();
    }

    protected override void Update()
    {
        // The press that chose the row (Enter, the pad's south button) is not the new key.
        if (waiting == null || Time.FrameCount == chosenIn) return;
        if (Input.DeviceKeysDown.Contains(Key.Escape))
        {
            waiting = null;
        }
        // F11 stays the window's own.
        else if (Input.DeviceKeysDown.Where(k => k != Key.F11).ToArray() is [var key, ..])
        {
            Input.Bindings.Rebind(waiting, key);
            waiting = null;
        }
        else if (Input.PadButtonsDown.Count > 0)
        {
            Input.Bindings.Rebind(waiting, Input.PadButtonsDown.First());
            waiting = null;
        }
        else
        {
            return;
        }
        Refresh();
    }

    void Refresh()
    {
        foreach (var (binding, label) in shown)
            label.text = binding.Action == waiting ? Host.Texts.Format("{0}: press a key or button", Host.Texts.Shown(binding.Label)) : Describe(binding, Host.Texts);
        // The way out goes under the rows: on the row itself the prompt would not fit its button.
        if (hint != null) hint.text = waiting == null ? idleHint : Host.Texts.Shown(WaitingHint);
    }

    public static string Describe(KeyBinding binding, Engine.Content.Texts texts)
    {
        var parts = binding.Keys.Select(KeyName).Concat(binding.Buttons.Select(ButtonName)).ToList();
        if (binding.Action is GameControls.SteerLeft or GameControls.SteerRight or GameControls.Climb or GameControls.Dive)
            parts.Add(texts.Shown("pad stick, d-pad"));
        return $"{texts.Shown(binding.Label)}: {string.Join(", ", parts)}";
    }

    public static string KeyName(Key key) => key switch
    {
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    public static string ButtonName(PadButton button) => button switch
    {
        PadButton.South => "pad A",
        PadButton.East => "pad B",
        PadButton.West => "pad X",
        PadButton.North => "pad Y",
        PadButton.LeftTrigger => "pad LT",
        PadButton.RightTrigger => "pad RT",
        PadButton.LeftShoulder => "pad LB",
        PadButton.RightShoulder => "pad RB",
        _ => "pad " + button,
    };
}
