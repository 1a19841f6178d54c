/*
 * Loads the first level and watches the two lamps at its finish line, checking where they stand
 * and then collecting each pair of on and off states seen over 40 steps of 0.05 s, two seconds in
 * all.
 */
using Updraft.Engine.Hosting;
using Updraft.Game.Tests.Flight;

namespace Updraft.Game.Tests.Levels;

public sealed class FinishLampsTests
{
    [Fact]
    public void FinishLine_Lamps_StandInsideTheBanksAndBlinkInTurn()
    {
        using var fresh = new FreshInstall();
        using var h = new SceneHarness(frameTime: 0.05f);
        UpdraftGame.Install(h.Host, new GameConfig(), new RecordingAnalytics());
        h.Load("Level_1");
        var finish = h.Scene.FindWithTag("Finish")!;
        var left = finish.Find("LampLeft")!;
        var right = finish.Find("LampRight")!;
        Assert.True(left.Transform.LocalPosition.X < -1 && right.Transform.LocalPosition.X > 1);
        var seen = new HashSet<(bool, bool)>();
        for (var i = 0; i < 40; i++)
        {
            h.Step();
            seen.Add((left.ActiveSelf, right.ActiveSelf));
        }
        // Each lamp must be seen lit alone and never both together; a moment with both dark is
        // allowed.
        Assert.Contains((true, false), seen);
        Assert.Contains((false, true), seen);
        Assert.DoesNotContain((true, true), seen);
    }
}
