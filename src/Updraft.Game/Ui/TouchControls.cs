using Updraft.Engine.Input;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Skills;

namespace Updraft.Game.Ui;

/// <summary>
/// Keeps the on-screen joystick and buttons out of the play for a player on keys or a pad. In
/// <see cref="TouchControlsMode.Auto"/> they step in at a touch or a click and out again at the next key or pad
/// input, and a level starts without them. Out of view they still take the pointer, so the touch that brings them
/// back already steers or fires. While they are out, <see cref="corner"/> shows what they showed: the skill's
/// cooldown and the bunkers left, each with the key and pad button that fires it.
/// </summary>
public sealed class TouchControls : Behaviour
{
    /// <summary>The groups of the on-screen controls (the fire, skill and bunker buttons).</summary>
    public List<CanvasGroup> groups = new();
    public SceneObject? corner;
    public Text? skillText;
    public Text? bunkerText;
    public int bunker_id;

    public const float StockSeconds = 0.5f;

    CanvasGroup? joystickGroup;
    SceneObject? player;
    bool shown;
    string skillKeys = "", bunkerKeys = "";
    int shownSeconds = int.MinValue, shownStock = int.MinValue;
    bool shownHasSkill;

    public bool Shown => shown;

    protected override void Start()
    {
        // The joystick lives on its own canvas, below this one, so its drags never take the buttons' presses.
        var stick = Scene.FindObjectOfType<Joystick>();
        if (stick != null) joystickGroup = stick.GetComponent<CanvasGroup>() ?? stick.GameObject.AddComponent<CanvasGroup>();
        skillKeys = KeysOf(GameControls.Special);
        bunkerKeys = KeysOf(GameControls.Bunker);
        Apply(Preferences.Of(Host).TouchControls == TouchControlsMode.Always);
        // The stock is read from its file, so not every frame.
        InvokeRepeating(nameof(RefreshStock), 0, StockSeconds);
    }

    protected override void Update()
    {
        var mode = Preferences.Of(Host).TouchControls;
        var want = mode switch
        {
            TouchControlsMode.Always => true,
            TouchControlsMode.Never => false,
            _ => Input.PointerWentDown || (shown && !UsedKeysOrPad()),
        };
        if (want != shown) Apply(want);
        if (!shown) RefreshCorner();
    }

    bool UsedKeysOrPad() =>
        Input.DeviceKeysDown.Count > 0 || Input.PadButtonsDown.Count > 0 || Input.PadSteer != System.Numerics.Vector2.Zero;

    void Apply(bool show)
    {
        shown = show;
        foreach (var g in groups) g.visible = show;
        if (joystickGroup != null) joystickGroup.visible = show;
        corner?.SetActive(!show);
        shownSeconds = shownStock = int.MinValue;
    }

    void RefreshCorner()
    {
        // A revived plane is a new object with its own skill.
        if (!Alive(player)) player = FindWithTag("player");
        var skill = player?.GetComponent<SpecialSkill>();
        var seconds = skill == null ? -1 : (int)MathF.Ceiling(skill.GetCoolDown());
        if (skillText != null && (seconds != shownSeconds || (skill != null) != shownHasSkill))
        {
            shownSeconds = seconds;
            shownHasSkill = skill != null;
            skillText.text = skill == null ? "" : seconds > 0
                ? Host.Texts.Format("{0}  skill in {1}s", skillKeys, seconds)
                : Host.Texts.Format("{0}  skill ready", skillKeys);
        }
    }

    public void RefreshStock()
    {
        if (shown) return;
        var stock = SingleUseBoostsSaveSystem.GetNumber(bunker_id);
        if (bunkerText != null && stock != shownStock)
        {
            shownStock = stock;
            bunkerText.text = stock > 0 ? Host.Texts.Format("{0}  bunker ×{1}", bunkerKeys, stock) : "";
        }
    }

    string KeysOf(string action)
    {
        var binding = Input.Bindings.Find(action);
        if (binding == null) return "";
        var parts = binding.Keys.Take(1).Select(ControlsMenu.KeyName).Concat(binding.Buttons.Take(1).Select(ControlsMenu.ButtonName));
        return string.Join(" / ", parts);
    }
}
