/*
 * Exercises PathService, which takes requests through clients and holds each finished answer until
 * DeliverCompletions is called, so completions run on the thread that pumps. A typical test builds
 * a grid, creates a client, calls StartPath, uses WaitForIdle where a worker may still be
 * searching, then pumps and checks what arrived. The tests cover delivery timing in the three
 * modes, replaced and cancelled requests, completions that throw or plan again, disposal, and
 * swapping the grid while searches run. Each test builds its own service, so they share no
 * changing state.
 */
using System.Numerics;
using Updraft.Engine.Navigation;
using static Updraft.Engine.Tests.Navigation.GridFixtures;
using Path = Updraft.Engine.Navigation.Path;

namespace Updraft.Engine.Tests.Navigation;

public class PathServiceTests
{
    /// <summary>
    /// Upper bound for each WaitForIdle call. The result is asserted, so a stuck worker fails the
    /// test after ten seconds instead of hanging the run.
    /// </summary>
    static readonly TimeSpan patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A new bool array is all false, which leaves every cell open. Cells are one unit wide from
    /// the origin, so the default grid spans 0 to 20 on both axes.
    /// </summary>
    static NavGrid Open(int size = 20) => NavGrid.FromCells(Vector2.Zero, 1f, size, size, new bool[size * size]);

    [Theory]
    [InlineData(PathServiceMode.Background)]
    [InlineData(PathServiceMode.Synchronous)]
    public void DeliverCompletions_FinishedSearch_RunsTheCompletionOnlyInsideThePump(PathServiceMode mode)
    {
        using var service = new PathService(Open(), mode);
        var requester = service.CreateClient();
        Path? received = null;
        // No managed thread has the id -1, so the thread check below can only pass if the
        // completion really ran.
        int thread = -1;

        requester.StartPath(At(1, 1), At(18, 18), p => (received, thread) = (p, Environment.CurrentManagedThreadId));
        Assert.True(service.WaitForIdle(patience));

        // The search is over at this point, but the requester counts as busy until the pump has
        // handed the answer out.
        Assert.Null(received);
        Assert.False(requester.IsDone);
        Assert.Equal(1, service.DeliverCompletions());
        Assert.NotNull(received);
        Assert.False(received.Error);
        Assert.Equal(At(18, 18), received.Waypoints[^1]);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(requester.IsDone);
        // An answer is delivered once, so a second pump with no new request returns zero.
        Assert.Equal(0, service.DeliverCompletions());
    }

    [Fact]
    public void DeliverCompletions_Lockstep_AnswersOnTheSecondPumpAfterEachRequestInTheOrderAsked()
    {
        using var service = new PathService(Open(), PathServiceMode.Lockstep);
        var answered = new List<(string who, int pump)>();
        // The lambdas capture the variable, not its value, so each one records the pump during
        // which it ran. It must be set before the matching DeliverCompletions call.
        var pump = 0;
        var a = service.CreateClient();
        var b = service.CreateClient();
        var c = service.CreateClient();

        // A long search asked first and a short one after it: the worker's speed decides nothing.
        a.StartPath(At(1, 1), At(18, 18), _ => answered.Add(("a", pump)));
        b.StartPath(At(1, 1), At(2, 1), _ => answered.Add(("b", pump)));
        Assert.True(service.WaitForIdle(patience));
        pump = 1;
        // Both searches have finished, yet the first pump after a request still delivers nothing
        // in this mode.
        Assert.Equal(0, service.DeliverCompletions());
        // Asked between pumps 1 and 2, so pump 2 is the first after this request and pump 3 the
        // second. Pump 2 therefore returns 2, for a and b, and pump 3 returns 1.
        c.StartPath(At(1, 1), At(3, 1), _ => answered.Add(("c", pump)));
        pump = 2;
        Assert.Equal(2, service.DeliverCompletions());
        pump = 3;
        // Asked for after the first pump: answered on the third, however soon the worker had it.
        Assert.Equal(1, service.DeliverCompletions());

        Assert.Equal([("a", 2), ("b", 2), ("c", 3)], answered);
    }

    [Fact]
    public void DeliverCompletions_LockstepAnswerNotSearchedYet_WaitsForIt()
    {
        using var service = new PathService(Open(200), PathServiceMode.Lockstep);
        Path? received = null;
        service.CreateClient().StartPath(At(1, 1), At(198, 198), p => received = p);

        // There is deliberately no WaitForIdle here. The first pump is too early for the answer,
        // and the second owes it, so that call itself has to block until the long search over 200
        // by 200 cells is done.
        service.DeliverCompletions();
        service.DeliverCompletions();

        Assert.NotNull(received);
        Assert.False(received.Error);
    }

    [Theory]
    [InlineData(PathServiceMode.Background)]
    [InlineData(PathServiceMode.Synchronous)]
    public void StartPath_WhileOneIsPending_DropsThePendingCompletion(PathServiceMode mode)
    {
        using var service = new PathService(Open(), mode);
        var requester = service.CreateClient();
        var calls = new List<string>();

        requester.StartPath(At(1, 1), At(5, 5), _ => calls.Add("first"));
        // Comparing the last waypoint with the second goal catches the case where the right
        // completion is called with the first request's path.
        requester.StartPath(At(1, 1), At(9, 9), p => calls.Add(p.Waypoints[^1] == At(9, 9) ? "second" : "wrong path"));
        Assert.True(service.WaitForIdle(patience));
        service.DeliverCompletions();

        Assert.Equal(["second"], calls);
        Assert.True(requester.IsDone);
    }

    [Fact]
    public void StartPath_AfterTheSearchFinishedButBeforeThePump_StillDropsTheOldCompletion()
    {
        using var service = new PathService(Open(), PathServiceMode.Background);
        var requester = service.CreateClient();
        var calls = new List<string>();

        requester.StartPath(At(1, 1), At(5, 5), _ => calls.Add("first"));
        Assert.True(service.WaitForIdle(patience)); // the first answer is queued for delivery now
        // The first search has already finished, so stopping the worker could not drop its answer.
        // The queued answer itself has to be recognised as replaced.
        requester.StartPath(At(1, 1), At(9, 9), _ => calls.Add("second"));
        Assert.True(service.WaitForIdle(patience));
        service.DeliverCompletions();

        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void Cancel_PendingRequest_NeverCompletesAndLeavesTheRequesterDone()
    {
        using var service = new PathService(Open(), PathServiceMode.Synchronous);
        var requester = service.CreateClient();
        bool called = false;

        requester.StartPath(At(1, 1), At(5, 5), _ => called = true);
        requester.Cancel();

        // Cancelling frees the requester at once, without a pump, and the dropped request is not
        // counted by the pump that follows.
        Assert.True(requester.IsDone);
        Assert.Equal(0, service.DeliverCompletions());
        Assert.False(called);
    }

    [Fact]
    public void DeliverCompletions_CompletionReplans_NewRequestIsAnsweredByALaterPump()
    {
        // The behaviours re-plan from their completions; the requester must already count as done there.
        using var service = new PathService(Open(), PathServiceMode.Synchronous);
        var requester = service.CreateClient();
        int completions = 0;
        // Passes itself as the next completion until the third call, giving three requests in all.
        // If a pump also delivered answers to requests made while it ran, the first call would
        // return 3 instead of 1.
        void Replan(Path p)
        {
            completions++;
            Assert.True(requester.IsDone);
            if (completions < 3) requester.StartPath(At(1, 1), At(10, 10), Replan);
        }

        requester.StartPath(At(1, 1), At(10, 10), Replan);
        Assert.Equal(1, service.DeliverCompletions());
        Assert.Equal(1, service.DeliverCompletions());
        Assert.Equal(1, service.DeliverCompletions());
        Assert.Equal(0, service.DeliverCompletions());
        Assert.Equal(3, completions);
    }

    [Fact]
    public void DeliverCompletions_FailedSearch_DeliversThePathWithItsErrorFlag()
    {
        using var service = new PathService(Open(), PathServiceMode.Synchronous);
        Path? received = null;

        // The goal at 50, 50 lies outside the 20 by 20 grid. Failure still reaches the completion,
        // as a path with Error set and no waypoints.
        service.CreateClient().StartPath(At(1, 1), At(50, 50), p => received = p);
        service.DeliverCompletions();

        Assert.NotNull(received);
        Assert.True(received.Error);
        Assert.Empty(received.Waypoints);
    }

    [Fact]
    public void DeliverCompletions_CompletionThrows_OthersStillRunAndTheFaultIsReported()
    {
        var faults = new List<Exception>();
        // With a fault handler supplied, DeliverCompletions returns normally and passes the
        // exception to the handler.
        using var service = new PathService(Open(), PathServiceMode.Synchronous, faults.Add);
        int delivered = 0;

        // The throwing request is asked first, so the count of 1 below shows that the pump carried
        // on past it.
        service.CreateClient().StartPath(At(1, 1), At(5, 5), _ => throw new InvalidOperationException("broken behaviour"));
        service.CreateClient().StartPath(At(1, 1), At(6, 6), _ => delivered++);
        service.DeliverCompletions();

        Assert.Equal(1, delivered);
        Assert.Equal("broken behaviour", Assert.Single(faults).Message);
    }

    [Fact]
    public void DeliverCompletions_CompletionThrowsWithoutAHandler_RethrowsAfterTheWholeBatch()
    {
        using var service = new PathService(Open(), PathServiceMode.Synchronous);
        int delivered = 0;

        service.CreateClient().StartPath(At(1, 1), At(5, 5), _ => throw new InvalidOperationException("broken behaviour"));
        service.CreateClient().StartPath(At(1, 1), At(6, 6), _ => delivered++);

        // Assert.Throws demands this exact type, so an AggregateException around the fault would
        // fail. The count afterwards proves the second completion ran before the rethrow.
        Assert.Throws<InvalidOperationException>(() => service.DeliverCompletions());
        Assert.Equal(1, delivered);
    }

    [Fact]
    public void Dispose_WithRequestsInFlight_DropsThemAndRefusesNewOnes()
    {
        // Not a using declaration, because the test disposes the service itself, and does so twice
        // to show that repeating it does no harm. Twenty long searches make it likely that work is
        // still outstanding at that moment.
        var service = new PathService(Open(200), PathServiceMode.Background);
        var requesters = Enumerable.Range(0, 20).Select(_ => service.CreateClient()).ToList();
        int called = 0;
        foreach (var r in requesters) r.StartPath(At(1, 1), At(198, 198), _ => called++);

        service.Dispose();
        service.Dispose();

        Assert.Equal(0, service.DeliverCompletions());
        Assert.Equal(0, called);
        // Dropped requests must not leave their requesters waiting for an answer that can no
        // longer come.
        Assert.All(requesters, r => Assert.True(r.IsDone));
        Assert.Throws<ObjectDisposedException>(() => requesters[0].StartPath(At(1, 1), At(2, 2), _ => { }));
    }

    [Fact]
    public void ReplaceGrid_WhileSearchesRun_EveryAnswerIsWholeForOneOfTheGrids()
    {
        // Two grids of different sizes: the open one always has a route, the walled one never. A search
        // that mixed the two (the size of one, the cells of the other) would give a wrong answer or throw.
        var open = Open(60);
        // Each row is 19 open cells, one blocked and 20 open, 40 in all, so column 19 is a wall
        // without a gap.
        var walled = FromRows(Enumerable.Range(0, 40).Select(_ => new string('.', 19) + "#" + new string('.', 20)).ToArray());
        using var service = new PathService(open, PathServiceMode.Background);
        var requesters = Enumerable.Range(0, 8).Select(_ => service.CreateClient()).ToList();
        var answers = new List<Path>();
        // The seed fixes the sequence of numbers, but which requests draw them still varies with
        // timing.
        var rng = new Random(3);

        for (int round = 0; round < 200; round++)
        {
            // Only idle requesters ask again, since StartPath on a busy one would drop its pending
            // answer. Starts have x from 0.5 to 18.5 and goals from 21.5 to 39.5, on opposite
            // sides of the wall and inside both grids, so the wall alone decides whether a route
            // exists.
            foreach (var r in requesters)
                if (r.IsDone) r.StartPath(At(rng.Next(0, 19) + 0.5f, rng.Next(0, 40) + 0.5f), At(rng.Next(21, 40) + 0.5f, 39.5f), answers.Add);
            // Swapping straight after the requests go out gives searches the chance to be running
            // during the change. Even rounds install the walled grid, odd rounds the open one.
            service.ReplaceGrid(round % 2 == 0 ? walled : open);
            service.DeliverCompletions();
        }
        Assert.True(service.WaitForIdle(patience));
        service.DeliverCompletions();

        Assert.NotEmpty(answers);
        foreach (var p in answers)
        {
            if (p.Error)
            {
                // Any other reason, such as a point outside the grid, would mean the search did
                // not see one consistent grid.
                Assert.Equal("no route between the start and the goal", p.ErrorReason);
                continue;
            }
            // Only the open grid has a route; the path must be a valid one over it.
            PathSearchTests.AssertClearOfBlockedCells(open, p);
            Assert.Equal(39.5f, p.Waypoints[^1].Y);
        }

        // Which grid each of those searches met depends on timing; a search started after the swap must meet the new one.
        service.ReplaceGrid(walled);
        Path? late = null;
        requesters[0].StartPath(At(0.5f, 0.5f), At(30.5f, 0.5f), p => late = p);
        Assert.True(service.WaitForIdle(patience));
        service.DeliverCompletions();
        Assert.True(late!.Error);
    }

    [Fact]
    public void Constructor_UnknownMode_IsRefused()
    {
        // The cast compiles for any number, so the constructor has to check the mode at run time.
        Assert.Throws<ArgumentOutOfRangeException>(() => new PathService(Open(), (PathServiceMode)7));
    }
}
