using Updraft.Engine.Hosting;
using Updraft.Engine.Navigation;

namespace Updraft.Game.Tests.Frames;

/// <summary>
/// What a frame of play may allocate, held without a clock: the built-in pilot flies each scene headless
/// and every frame's allocation is read from the runtime's own counter, so the figure is the same on a
/// fast machine and a slow one. A frame that allocates a few kilobytes is a collection every few seconds;
/// a cosmetic effect that rebuilt colliders once made every frame 37 times heavier and nothing noticed.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class FrameBudgetTests
{
    const long MedianBudget = 1024;
    const long TailBudget = 8 * 1024;

    // The endless level lays a new section every four seconds, and a section's banks, enemies and coins are made
    // in two frames; with the kills' quest saves that is more than one frame in a hundred. Its tail is held where
    // it stands until sections are laid from a pool.
    const long EndlessTailBudget = 32 * 1024;

    public static TheoryData<string, int, long> Scenes => new()
    {
        { "Level_1", 60 * 90, TailBudget },
        { "Level_25", 60 * 120, TailBudget },
        { "Level_50", 60 * 150, TailBudget },
        { "Endless Mode", 60 * 60 * 5, EndlessTailBudget },
        { "Versus", 60 * 120, TailBudget },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Play_BuiltInPilot_StaysWithinTheAllocationBudget(string scene, int frames, long tail_budget)
    {
        var flight = FrameAllocations.Fly(scene, frames, sample_types: false);
        if (flight.Within(MedianBudget, tail_budget)) return;
        // Measured again with the runtime's allocation sampling on, so the message can say what was made.
        var traced = FrameAllocations.Fly(scene, frames, sample_types: true, over: tail_budget);
        Assert.Fail(flight.Describe(MedianBudget, tail_budget) + "; " + traced.DescribeTypes());
    }
}
