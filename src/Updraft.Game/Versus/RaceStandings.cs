using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Versus;

/// <summary>
/// The player's place in the local race as it stands: one more than the competitors that have finished
/// or fly higher up the course.
/// </summary>
public sealed class RaceStandings : Behaviour
{
    public MultiplayerManager? manager;
    public VersusFinish? finish;
    public Text? text;
    int shown = -1;

    protected override void Update()
    {
        if (manager == null || text == null) return;
        var players = manager.players;
        var me = Array.IndexOf(manager.is_real_player, true);
        if (me < 0 || !Alive(players[me])) return;
        var y = players[me]!.Transform.Position.Y;
        var place = 1;
        for (var i = 0; i < players.Length; i++)
            if (i != me && (finish?.finish_order.Contains(i) == true || Alive(players[i]) && players[i]!.Transform.Position.Y > y)) place++;
        if (place == shown) return;
        shown = place;
        text.text = Host.Texts.Format("Place {0} of {1}", place, players.Length);
    }
}
