using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Content;
using Updraft.Engine.Services;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game;

/// <summary>
/// Puts the game into a host: its templates and scenes from the content folder. The executable,
/// the headless runner and the tests all start the game through here.
/// </summary>
public static class GameContent
{
    /// <summary>The scene the game opens in.</summary>
    public const string FirstScene = "Demo";

    public static string DefaultContentDirectory => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Registers the game's templates and scenes; answers the loader so callers can add more.</summary>
    public static ContentLoader Install(GameHost host, string? content_directory = null)
    {
        var loader = new ContentLoader(host, typeof(GameContent).Assembly);
        loader.AddDirectory(content_directory ?? DefaultContentDirectory);
        host.Scenes.Register("Demo", BuildDemo);
        if (host.Services.Get<IAnalytics>() == null) host.Services.Set<IAnalytics>(new JsonLinesAnalytics());
        return loader;
    }

    // A small scene made in code, so the window has something to show before the levels exist.
    static void BuildDemo(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera", tag: "MainCamera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);

        var plane = scene.CreateObject("Plane", tag: "player");
        plane.AddComponent<SpriteRenderer>().sprite = "player_plane";
        plane.AddComponent<Spin>();

        var canvas = scene.CreateObject("Canvas", tag: "canvas");
        canvas.AddComponent<Canvas>();
        var label = scene.CreateObject("ScoreText", canvas.Transform);
        var rt = label.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -20);
        rt.sizeDelta = new Vector2(400, 60);
        label.AddComponent<Text>().text = "Updraft";
    }

    sealed class Spin : Behaviour
    {
        protected override void Update() => Transform.Position = new Vector3(MathF.Sin(Time.Time) * 2, 0, 0);
    }
}
