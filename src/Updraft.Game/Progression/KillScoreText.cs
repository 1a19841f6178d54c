using System.Globalization;
using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Progression;

/// <summary>The "+N" of a kill: stays over the spot where the enemy died while the camera moves, and fades out.</summary>
public sealed class KillScoreText : Behaviour
{
    public float lifetime = 1;
    public int score;
    public float timer;
    Text? text;
    RectTransform? text_transform;
    public Vector2 start_position;

    public void SetScore(int newScore) => score = newScore;

    public void SetStartWolrdPosition(float x, float y) => start_position = new Vector2(x, y);

    protected override void Start()
    {
        timer = 0;
        text = GetComponent<Text>();
        text_transform = GetComponent<RectTransform>();
        // The anchored position places the label from here on; the spawn point on top would count twice.
        if (text_transform != null) Transform.LocalPosition = Vector3.Zero;
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (lifetime <= timer) Destroy(GameObject);
        if (text == null) return;
        var fade = lifetime > 0 ? Time.DeltaTime / lifetime : 1;
        text.color = text.color.WithAlpha(Math.Max(0, text.color.A - fade));
        var camera = FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (camera != null && text_transform != null)
        {
            var screen = camera.WorldToScreenPoint(new Vector3(start_position, 0));
            var canvas = UiSystem.CanvasOf(GameObject);
            var scale = canvas != null ? Host.Ui.ScaleOf(canvas) : 1;
            text_transform.anchoredPosition = (new Vector2(screen.X, screen.Y) - Input.ScreenSize / 2) / scale;
        }
        text.text = "+" + score.ToString(CultureInfo.InvariantCulture);
    }
}
