/*
 * Checks RankIndex against a plain model: the same random registrations and score changes go into
 * the index and a dictionary, whose sorted order gives the expected places.
 */
using Updraft.Server;

namespace Updraft.Server.Tests;

public class RankIndexTests
{
    [Fact]
    public void Places_AfterRandomRegistrationsAndScoreChanges_MatchCountingEveryAccountAbove()
    {
        var random = new Random(7);
        var index = new RankIndex();
        var scores = new Dictionary<long, int>();
        // The first 500 steps add accounts 1 to 500; afterwards roughly a third add one and the
        // others rescore an existing one.
        for (var step = 0; step < 3000; step++)
        {
            // Few distinct scores, so that ties (broken by the older account) are common.
            var id = step < 500 || random.Next(3) == 0 ? scores.Count + 1 : random.Next(1, scores.Count + 1);
            scores[id] = random.Next(0, 40) * 10;
            index.Set(id, $"p{id}", scores[id]);
        }

        // Places count from zero, so the best account is expected at 0.
        var order = scores.OrderByDescending(s => s.Value).ThenBy(s => s.Key).Select(s => s.Key).ToList();
        Assert.Equal(scores.Count, index.Count);
        foreach (var (id, score) in scores)
            Assert.Equal(order.IndexOf(id), index.PlaceOf(id, score));
        Assert.Equal(order.Take(10), index.Top(10).Select(a => a.Id));
        Assert.Equal(scores[order[0]], index.Top(1)[0].TotalScore);
    }
}
