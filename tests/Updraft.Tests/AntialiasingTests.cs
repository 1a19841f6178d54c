/*
 * Checks the multisampling decision from two sides: by calling RendererChoice.WantsMsaa with a
 * setting and a renderer name, and by reading what the built game logs after drawing in a real
 * window. The second side goes through an ExecutableRun, whose throw-away home holds the log until
 * Dispose.
 */
using Updraft.Engine.Raylib;

namespace Updraft.Tests;

/// <summary>Multisampling where it is cheap: asked for on a graphics card, left off on a software rasteriser.</summary>
[Collection(WindowCollection.Name)]
public sealed class AntialiasingTests : IDisposable
{
    readonly ExecutableRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// On and Off win over the renderer's name; under Auto a null name is treated like a graphics
    /// card.
    /// </summary>
    [Theory]
    [InlineData(Antialiasing.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(Antialiasing.Auto, "softpipe", false)]
    [InlineData(Antialiasing.Auto, "Software Rasterizer", false)]
    [InlineData(Antialiasing.Auto, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(Antialiasing.Auto, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(Antialiasing.Auto, null, true)]
    [InlineData(Antialiasing.On, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(Antialiasing.Off, "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    public void WantsMsaa_SettingAndRenderer_SmoothsOnlyWhereItIsCheapOrAskedFor(Antialiasing setting, string? renderer, bool expected) =>
        Assert.Equal(expected, RendererChoice.WantsMsaa(setting, renderer));

    [WindowTheory]
    [InlineData("auto")]
    [InlineData("on")]
    public void Window_UnderTheVirtualDisplay_LogsItsRendererAndWhatItChose(string setting)
    {
        var (exit, _, stderr) = run.Run("--scene", "Level_1", "--frames", "30", "--antialiasing", setting);

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        // Single throws unless exactly one line of the log mentions anti-aliasing, so a choice
        // logged twice fails too.
        var line = File.ReadLines(run.LogPath).Single(l => l.Contains("anti-aliasing"));
        // Xvfb has no graphics card: Mesa draws on the processor.
        Assert.Contains("(software)", line);
        Assert.EndsWith(setting == "auto" ? "anti-aliasing auto: none" : "anti-aliasing on: 4x MSAA", line);
    }
}
