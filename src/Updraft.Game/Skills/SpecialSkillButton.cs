using Updraft.Engine.Input;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Skills;

/// <summary>
/// Keeps the special-skill button in step with the plane's skill: the seconds left on the label and the
/// button not interactable while the skill cools down. A plane without a skill has no button: it is
/// hidden until a plane with one appears. The <see cref="SkillKey"/> fires the skill from the keyboard
/// through the same button, so the same cooldown holds.
/// <para>The behaviour sits above the button in the hierarchy, so that hiding the button does not stop it.</para>
/// </summary>
public sealed class SpecialSkillButton : Behaviour
{
    public const Key SkillKey = Key.E;

    public Button? button;
    public Text? coolDownText;
    public SceneObject? player;
    public SpecialSkill? special_skill;

    // The whole seconds on the label, so a new text is made once a second rather than every frame.
    int shown = int.MinValue;

    protected override void Update()
    {
        if (!Alive(player))
        {
            player = FindWithTag("player");
            special_skill = player?.GetComponent<SpecialSkill>();
            return;
        }

        // A skill attached later (by level content) is taken up when it comes.
        if (!Alive(special_skill)) special_skill = player!.GetComponent<SpecialSkill>();
        if (special_skill == null)
        {
            Show(false);
            return;
        }
        Show(true);

        var c = special_skill.GetCoolDown();
        if (c > 0)
        {
            SetLabel((int)c);
            if (button != null) button.interactable = false;
        }
        else
        {
            SetLabel(-1);
            if (button != null) button.interactable = true;
        }
    }

    protected override void LateUpdate()
    {
        // A stopped game (the pause menu) takes no skill from the keyboard, as its panel takes no tap.
        if (Time.TimeScale > 0 && Input.GetKeyDown(SkillKey)) button?.Click();
    }

    /// <summary>Shows the whole seconds left, or nothing for -1.</summary>
    void SetLabel(int seconds)
    {
        if (coolDownText == null) return;
        if (seconds == shown) return;
        shown = seconds;
        coolDownText.text = seconds < 0 ? "" : Host.Texts.Format("{0}s", seconds);
    }

    void Show(bool visible)
    {
        if (button != null && button.GameObject != GameObject && button.GameObject.ActiveSelf != visible)
            button.GameObject.SetActive(visible);
        if (!visible) SetLabel(-1);
    }
}
