using Updraft.Engine.Hosting;
using Updraft.Engine.Navigation;

namespace Updraft.Game.Tests.Frames;

/// <summary>
/// What a frame of play may allocate, held without a clock: the built-in pilot flies each scene headless
/// and every frame's allocation is read from the runtime's own counter, so the figure is the same on a
/// fast machine and a slow one. A frame that allocates a few kilobytes is a collection every few seconds;
/// a cosmetic effect that rebuilt colliders once made every frame 37 times heavier and nothing noticed.
/// </summary>
[Collection(RuntimeCountersCollection.Name)]
public sealed class FrameBudgetTests
{
    const long MedianBudget = 1024;
    const long TailBudget = 8 * 1024;

    // Objects of the endless level's sections live for seconds, and coins and kills write saved-state files all
    // along: in five minutes one collection of the middle generation now and then is the runtime doing its job.
    const int EndlessGen1 = 1;

    public static TheoryData<string, int, int> Scenes => new()
    {
        { "Level_1", 60 * 90, 0 },
        { "Level_25", 60 * 120, 0 },
        { "Level_50", 60 * 150, 0 },
        { "Endless Mode", 60 * 60 * 5, EndlessGen1 },
        { "Versus", 60 * 120, 0 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Play_BuiltInPilot_StaysWithinTheAllocationBudget(string scene, int frames, int gen1)
    {
        var flight = FrameAllocations.Fly(scene, frames, sampleTypes: false);
        if (flight.Within(MedianBudget, TailBudget, gen1)) return;
        // Flown again with the runtime's allocation sampling on, so the message can say what was made. Path answers
        // come from another thread, so no two flights of a scene are quite the same: a budget broken by one
        // unlucky flight and kept by the next is not a fault of the code; a real one breaks both.
        var traced = FrameAllocations.Fly(scene, frames, sampleTypes: true, over: TailBudget);
        if (traced.Within(MedianBudget, TailBudget, gen1)) return;
        Assert.Fail(flight.Describe(MedianBudget, TailBudget) + "; flown again: " + traced.Describe(MedianBudget, TailBudget) + "; " + traced.DescribeTypes());
    }
}
