using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Engine.Tests.Scenes;

/// <summary>Two games in one flow: whatever runs a game's behaviours, they run in their own game and its folder.</summary>
public sealed class TwoHostsTests
{
    sealed class WhoRuns : Behaviour
    {
        public GameHost? awake_in;
        public GameHost? start_in;
        public string? folder_at_awake;

        protected override void Awake()
        {
            awake_in = GameHost.Current;
            folder_at_awake = DataDirectory.Root;
        }

        protected override void Start() => start_in = GameHost.Current;
    }

    [Fact]
    public void Callbacks_OfAGameTheFlowDoesNotDrive_RunInThatGameWithItsFolder()
    {
        using var first = new SceneHarness();
        using var second = new SceneHarness();
        first.Host.DataRoot = Path.Combine(Path.GetTempPath(), "updraft-first");
        second.Host.DataRoot = Path.Combine(Path.GetTempPath(), "updraft-second");
        WhoRuns built = null!;
        Button button = null!;
        first.Build(scene =>
        {
            built = scene.CreateObject("Built").AddComponent<WhoRuns>();
            button = scene.CreateObject("Button").AddComponent<Button>();
        });
        GameHost? clickedIn = null;
        button.onClick.AddListener(() => clickedIn = GameHost.Current);

        // Between frames the flow drives the game made last; the first game's objects still live in the first.
        Assert.Same(second.Host, GameHost.Current);
        var added = first.Scene.CreateObject("Added").AddComponent<WhoRuns>();
        first.Step();
        button.Click();

        Assert.All(new[] { built.awake_in, added.awake_in, added.start_in, clickedIn }, h => Assert.Same(first.Host, h));
        Assert.Equal(first.Host.DataRoot, added.folder_at_awake);
        Assert.Same(second.Host, GameHost.Current);
    }
}
