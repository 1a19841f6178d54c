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

    public static TheoryData<string, int> Scenes => new()
    {
        { "Level_1", 60 * 90 },
        { "Level_25", 60 * 120 },
        { "Level_50", 60 * 150 },
        { "Endless Mode", 60 * 60 * 5 },
        { "Versus", 60 * 120 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Play_BuiltInPilot_StaysWithinTheAllocationBudget(string scene, int frames)
    {
        var flight = FrameAllocations.Fly(scene, frames, sample_types: false);
        if (flight.Within(MedianBudget, TailBudget)) return;
        // Measured again with the runtime's allocation sampling on, so the message can say what was made.
        var traced = FrameAllocations.Fly(scene, frames, sample_types: true, over: MedianBudget);
        Assert.Fail(flight.Describe(MedianBudget, TailBudget) + "; " + traced.DescribeTypes());
    }
}
