using Updraft.Engine.Hosting;

namespace Updraft.Game.Tests.Content;

/// <summary>Every content file the game ships must load: a typo in a field name fails here, not in play.</summary>
public sealed class ContentFilesTests
{
    [Fact]
    public void EveryTemplateAndScene_Loads()
    {
        using var install = new FreshInstall();
        using var h = install.Harness();
        var loader = UpdraftGame.Install(h.Host, new GameConfig());
        foreach (var name in loader.TemplateFiles.Keys) h.Host.Templates.Get(name);
        foreach (var name in loader.SceneFiles.Keys)
        {
            h.Load(name);
            h.Step(2);
        }
        Assert.DoesNotContain(h.Log, l => l.StartsWith("Exception in", StringComparison.Ordinal));
    }
}
