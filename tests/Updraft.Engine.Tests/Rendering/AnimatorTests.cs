/*
 * Checks how an Animator chooses the sprite shown by the SpriteRenderer on the same object, either
 * from a parameter's value or by time. Strip builds the scene and hands back the harness, which
 * the test then steps and disposes.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Rendering;

namespace Updraft.Engine.Tests.Rendering;

public sealed class AnimatorTests
{
    static (SceneHarness h, Animator animator, SpriteRenderer sprite) Strip(Action<Animator> setup)
    {
        var h = new SceneHarness(frameTime: 0.1f);
        Animator animator = null!;
        SpriteRenderer sprite = null!;
        h.Build(scene =>
        {
            var o = scene.CreateObject("Thing");
            sprite = o.AddComponent<SpriteRenderer>();
            animator = o.AddComponent<Animator>();
            // The setup runs while the scene is being built, so the animator is configured before
            // its first step.
            setup(animator);
        });
        return (h, animator, sprite);
    }

    [Theory]
    [InlineData("int", 0, "f0")]
    [InlineData("int", 3, "f3")]
    [InlineData("bool", 1, "f3")]
    [InlineData("float", 0.34f, "f1")]
    public void Parameter_OfAnyKind_PicksItsFrameFromTheStrip(string kind, float value, string frame)
    {
        var (h, animator, sprite) = Strip(a =>
        {
            a.frames = ["f0", "f1", "f2", "f3"];
            a.parameter = "p";
            a.min = 0;
            // The range from min to max is spread over the four frames: integer 3 of 3 and a true
            // bool both give f3, and 0.34 of 1 gives f1.
            a.max = kind == "int" ? 3 : 1;
        });
        using (h)
        {
            switch (kind)
            {
                case "int": animator.SetInteger("p", (int)value); break;
                case "bool": animator.SetBool("p", value != 0); break;
                default: animator.SetFloat("p", value); break;
            }
            h.Step();
            Assert.Equal(frame, sprite.sprite);
        }
    }

    [Fact]
    public void RunWhile_BoolOff_TheTimedStripHoldsItsFrame()
    {
        var (h, animator, sprite) = Strip(a =>
        {
            a.frames = ["f0", "f1"];
            // At 10 frames per second and 0.1 seconds a step, a running strip advances once per
            // step.
            a.fps = 10;
            a.runWhile = "move";
        });
        using (h)
        {
            h.Step(3);
            Assert.Equal("f0", sprite.sprite);
            animator.SetBool("move", true);
            h.Step();
            Assert.Equal("f1", sprite.sprite);
            animator.SetBool("move", false);
            // Five steps is an odd number, so a two-frame strip that kept looping would end on f0.
            h.Step(5);
            Assert.Equal("f1", sprite.sprite);
        }
    }
}
