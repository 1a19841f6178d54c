using System.Globalization;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>
/// The level's button that spends one single-use boost, with the stock left beside it. It can be tapped
/// while there is stock and a plane to use it on; at a stock of 0 it turns off, so the player sees there
/// is nothing left to spend.
/// </summary>
public sealed class SingleUseBoostButton : Behaviour
{
    public const float RefreshSeconds = 0.5f;

    public SingleUseBoost? sub;
    public SceneObject? player;
    public Button? single_use_boost_button;
    public Text? left_boost_number;

    int BoostId => sub?.boost_id ?? 0;

    protected override void Start()
    {
        player = FindWithTag("player");
        single_use_boost_button = GetComponent<Button>();
        if (single_use_boost_button != null) single_use_boost_button.interactable = this.Game.SingleUseBoostsSaveSystem.GetNumber(BoostId) > 0;
        InvokeRepeating(nameof(UpdateLeftBoostNumber), 0, RefreshSeconds);
    }

    public void UpdateLeftBoostNumber()
    {
        var left = this.Game.SingleUseBoostsSaveSystem.GetNumber(BoostId);
        if (left_boost_number != null) left_boost_number.text = left.ToString(CultureInfo.InvariantCulture);
        if (single_use_boost_button != null) single_use_boost_button.interactable = left > 0 && Alive(player);
    }

    protected override void Update()
    {
        // A revived plane is a new object: the button serves it as it served the first.
        if (!Alive(player)) player = FindWithTag("player");
        if (!Alive(player) && single_use_boost_button != null) single_use_boost_button.interactable = false;
    }

    public void UseSingleUseBoost()
    {
        if (sub == null || this.Game.SingleUseBoostsSaveSystem.GetNumber(BoostId) <= 0) return;
        sub.Use();
        SaveFailures.Contain(() => this.Game.SingleUseBoostsSaveSystem.AddNumber(BoostId, -1));
        UpdateLeftBoostNumber();
    }
}
