using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Scenes;
using Updraft.Engine.Services;
using Updraft.Engine.Ui;
using Updraft.Game.Flight;

namespace Updraft.Game.Ui;

/// <summary>
/// The level's rewarded-advert desk, the child "AdsController" of "CanvasWithJoystick". It talks to the
/// advertising service and drives the two advert buttons: the death menu's revival, available once a run,
/// and the finish menu's double coins. The plane's death leaves here where it died and its score, which a
/// finished revival advert gives back to a new plane.
/// </summary>
public sealed class AdsController : Behaviour
{

    public Template? player_template;
    public Vector2 player_position;
    public bool first_reborn_ = true;
    public float score_;
    public Button? myButton;
    public Button? doubleCoinsButton;
    public string gameId = "";
    public const string myPlacementId = "rewardedVideo";
    public const string doubleCoinsPlacementId = "doubleCoinsRewardedVideo";
    public bool test_mode;
    /// <summary>The heads-up health bar the revived plane fills again (the dead plane's bar is a scene object, not part of the template).</summary>
    public Image? player_health_bar;

    IRewardedAdverts? service;

    public static IReadOnlyList<string> Placements => [myPlacementId, doubleCoinsPlacementId];

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this)) return;
        // The game id and the test flag are the player's settings; content may only fill them in without one.
        if (UpdraftGame.ConfigOf(Host) is { } config)
        {
            gameId = config.AdvertGameId;
            test_mode = config.AdvertTestMode;
        }
    }

    protected override void Start()
    {
        first_reborn_ = true;
        service = Host.Services.Get<IRewardedAdverts>();
        if (service == null)
        {
            Log.Write("no advertising service: the advert buttons stay off");
            return;
        }
        service.Ready += OnAdvertReady;
        service.Finished += OnAdvertFinished;
        service.Error += OnAdvertError;
        service.Started += OnAdvertStarted;
        service.Initialize(gameId, test_mode);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
        if (service == null) return;
        service.Ready -= OnAdvertReady;
        service.Finished -= OnAdvertFinished;
        service.Error -= OnAdvertError;
        service.Started -= OnAdvertStarted;
        service = null;
    }

    bool IsReady(string placement) => service != null && service.IsReady(placement);

    public void SetPlayerPosition(float x, float y) => player_position = new Vector2(x, y);

    public void SetScore(float score) => score_ = score;

    public void SetButton(Button button)
    {
        myButton = button;
        if (IsReady(myPlacementId) && first_reborn_) myButton.interactable = true;
    }

    public static void SetDoubleCoinsButton(GameState game, Button button)
    {
        var instance = game.Instance<AdsController>();
        if (!Alive(instance)) return;
        instance!.doubleCoinsButton = button;
        if (instance.IsReady(doubleCoinsPlacementId)) button.interactable = true;
    }

    public void ShowRewardedVideo()
    {
        PressPauseButton();
        if (IsReady(myPlacementId)) service!.Show(myPlacementId);
        else Log.Write("Advertisment not ready");
    }

    public static void ShowDoubleCoinsRewardedVideo(GameState game)
    {
        var instance = game.Instance<AdsController>();
        if (Alive(instance) && instance!.IsReady(doubleCoinsPlacementId)) instance.service!.Show(doubleCoinsPlacementId);
        else Log.Write("doubleCoinsRewardedViedo is not ready");
    }

    /// <summary>
    /// The pause button's click as the player would make it. The death step has already hidden the button,
    /// so its listeners are called directly, as a tap on it would call them.
    /// </summary>
    public void PressPauseButton() => FindWithTag("canvas")?.Find("PauseButton")?.GetComponent<Button>()?.onClick.Invoke();

    public void Reborn()
    {
        if (player_template == null)
        {
            Log.Write("AdsController has no player template: the plane cannot come back");
            return;
        }
        var plane = Instantiate(player_template, new Vector3(player_position.X, player_position.Y, 0));
        var controller = plane.GetComponent<PlayerController>();
        controller?.SetShieldAfterReborn();
        // The score as it was, fraction and all, so the display reads what the death menu showed.
        if (controller != null) controller.score += score_;
        if (player_health_bar != null && plane.GetComponent<CharacteristicsManager>() is { } health)
        {
            health.health_bar = player_health_bar;
            health.Heal(0);
        }
        // The death step hid the pause button; the plane that flies on can be paused again.
        FindWithTag("canvas")?.Find("PauseButton")?.SetActive(true);
    }

    void OnAdvertReady(string placement)
    {
        if (placement == myPlacementId)
        {
            if (first_reborn_ && Alive(myButton)) myButton!.interactable = true;
        }
        else if (placement == doubleCoinsPlacementId)
        {
            if (Alive(doubleCoinsButton)) doubleCoinsButton!.interactable = true;
        }
    }

    void OnAdvertFinished(string placement, ShowResult result)
    {
        if (result == ShowResult.Finished && placement == myPlacementId && first_reborn_)
        {
            first_reborn_ = false;
            Reborn();
        }
    }

    void OnAdvertError(string message) { }

    void OnAdvertStarted(string placement) { }
}
