using Updraft.Engine;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Flight;
using Color = Updraft.Engine.Rendering.Color;

namespace Updraft.Game.Progression;

/// <summary>
/// One upgrade of a skill tree: its price in stars and the bonus it adds to the plane. It can be
/// bought while <see cref="State.ENABLED"/> (a start cell, or one a bought cell leads to); buying it
/// checks it and enables the cells its transitions lead to. Its image shows its state by tint.
/// </summary>
public sealed partial class Cell : Behaviour
{
    public float max_health_bonus;
    public float horizontal_speed_bonus;
    public float vertical_speed_bonus;
    public int damage_bonus;
    public int bullet_count_bonus;
    public float reload_time_bonus;
    public float bullet_lifetime_bonus;
    public bool is_start_cell;
    public int cost;
    public Color disabled_color = new(0.55f, 0.58f, 0.64f);
    public Color enabled_color = new(1f, 0.86f, 0.45f);
    public Color checked_color = new(0.55f, 0.88f, 0.5f);

    State current_state_ = State.DISABLED;
    readonly List<Transition> out_transitions_ = new();
    Transform? transform_;
    PlayerCharacteristics? bonus_;
    AcceptWindow? accept_window_;

    protected override void Start()
    {
        transform_ = Transform;
        accept_window_ = FindAcceptWindow();
        // The tree manager may have set a saved state already; only an untouched cell takes its own.
        if (current_state_ == State.DISABLED)
        {
            if (is_start_cell) Enable();
            else Disable();
        }
        bonus_ = BuildBonus();
    }

    AcceptWindow? FindAcceptWindow()
    {
        // The dialog is hidden at rest, so it is looked for below the canvas rather than in the active scene.
        var window = Find("Canvas")?.Find("UpdateTreeUI/AcceptWindow")?.GetComponent<AcceptWindow>();
        if (window == null) Log.Write($"cell '{Name}' found no purchase dialog (Canvas/UpdateTreeUI/AcceptWindow)");
        return window;
    }

    PlayerCharacteristics BuildBonus() => new()
    {
        max_health = max_health_bonus,
        horizontal_speed = horizontal_speed_bonus,
        vertical_speed = vertical_speed_bonus,
        damage = damage_bonus,
        bullet_count = bullet_count_bonus,
        reload_time = reload_time_bonus,
        bullet_lifetime = bullet_lifetime_bonus,
    };

    public void Check()
    {
        current_state_ = State.CHECKED;
        Tint(checked_color);
        foreach (var transition in out_transitions_.ToArray()) transition.HandleNotification();
    }

    public void Enable()
    {
        current_state_ = State.ENABLED;
        Tint(enabled_color);
    }

    public void Disable()
    {
        current_state_ = State.DISABLED;
        Tint(disabled_color);
    }

    public void SetState(State newState)
    {
        switch (newState)
        {
            case State.CHECKED: Check(); break;
            case State.ENABLED: Enable(); break;
            // A value no build wrote (a hand-edited file) counts as not bought.
            default:
                if (is_start_cell) Enable();
                else Disable();
                break;
        }
    }

    public State GetCurrentState() => current_state_;

    public bool IsChecked() => current_state_ == State.CHECKED;

    /// <summary>
    /// The cell's bonus. A cell of a tree the menu has not shown yet has not reached its first frame,
    /// and its bonus still counts when its tree's total is asked for.
    /// </summary>
    public PlayerCharacteristics GetBonus() => bonus_ ??= BuildBonus();

    public void AddTransition(Transition transition) => out_transitions_.Add(transition);

    /// <summary>The text of the cell's "Description" child, which the purchase dialog shows.</summary>
    public string GetDescription() => GameObject.Find("Description")?.GetComponent<Text>()?.text ?? "";

    protected override void OnPointerUp(PointerEventData pointer)
    {
        if (current_state_ != State.ENABLED || accept_window_ == null) return;
        // A release that ends outside the cell is the player changing their mind.
        if (!Host.Ui.RectOf(GameObject).Contains(pointer.CanvasPosition)) return;
        // The dialog's texts belong to the cell it is busy with, so a busy dialog keeps them.
        if (!accept_window_.free) return;
        accept_window_.SetCost(CostText(cost, Host.Texts));
        accept_window_.SetDescription(GetDescription());
        accept_window_.TryAcceptCaller(this);
    }

    public static string CostText(int cost, Engine.Content.Texts texts) => texts.Format("{0} ★", cost);

    void Tint(Color color)
    {
        var image = GetComponent<Image>();
        if (image != null) image.color = color;
    }

    /// <summary>The tree the cell belongs to, null for a cell outside any tree.</summary>
    public UpdateTree? GetTree() => GetComponentInParent<UpdateTree>();

    /// <summary>The position handle taken at the cell's first frame (null before it).</summary>
    public Transform? PositionHandle => transform_;
}
