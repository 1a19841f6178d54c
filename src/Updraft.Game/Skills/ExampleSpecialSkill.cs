using Updraft.Engine;

namespace Updraft.Game.Skills;

/// <summary>The smallest sample skill: it only says that it ran.</summary>
public sealed class ExampleSpecialSkill : SpecialSkillBase
{
    public override void Execute() => Foo();

    void Foo() => Log.Write("Example special skill executed!");

    protected override void OnDestroy() => Log.Write("Example special skill destroyed");
}
