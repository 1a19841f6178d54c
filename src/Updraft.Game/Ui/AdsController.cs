using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Ui;

/// <summary>
/// The level's rewarded-advert desk, the child "AdsController" of "CanvasWithJoystick". The plane's
/// death leaves here where it died and its score, which a revival gives back; the adverts themselves
/// are not offered yet.
/// </summary>
public sealed class AdsController : Behaviour
{
    public Template? player_template;
    public Vector2 player_position;
    public bool first_reborn_ = true;
    public float score_;

    public void SetPlayerPosition(float x, float y) => player_position = new Vector2(x, y);

    public void SetScore(float score) => score_ = score;
}
