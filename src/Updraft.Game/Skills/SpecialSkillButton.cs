using System.Globalization;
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
            if (coolDownText != null) coolDownText.text = ((int)c).ToString(CultureInfo.InvariantCulture) + "s";
            if (button != null) button.interactable = false;
        }
        else
        {
            if (coolDownText != null) coolDownText.text = "";
            if (button != null) button.interactable = true;
        }
    }

    protected override void LateUpdate()
    {
        // A stopped game (the pause menu) takes no skill from the keyboard, as its panel takes no tap.
        if (Time.TimeScale > 0 && Input.GetKeyDown(SkillKey)) button?.Click();
    }

    void Show(bool visible)
    {
        if (button != null && button.GameObject != GameObject && button.GameObject.ActiveSelf != visible)
            button.GameObject.SetActive(visible);
        if (!visible && coolDownText != null) coolDownText.text = "";
    }
}
