/*
 * Loads the game's sound folder and holds the rendered clips against their JSON descriptions:
 * length, loudness and quiet ends. A second test hands the clip lengths to a scene's audio and
 * steps time to see that a sound object destroys itself once its clip is over. Both load the
 * library afresh from the same folder, which the art tests' helper locates.
 */
using Updraft.Engine.Audio;
using Updraft.Engine.Audio.Synth;
using Updraft.Engine.Hosting;
using Updraft.Engine.Tests.Art;

namespace Updraft.Engine.Tests.Audio;

/// <summary>The game's own sound set: every effect the content plays must be there, clean and of its declared length.</summary>
public sealed class GameSoundsTests
{
    static readonly string folder = GameArtTests.ContentFolder("sounds");

    [Fact]
    public void SoundLibrary_GameSounds_HaveTheirDeclaredLengthAndNeverClip()
    {
        var library = SoundLibrary.Load(folder);
        var descriptions = Directory.GetFiles(folder, "*.json")
            .SelectMany(f => SoundDescriptionReader.Parse(File.ReadAllText(f), f)).ToList();

        // The first set is the required one: further sounds in the folder pass, a missing name
        // fails.
        Assert.Superset(
            new HashSet<string> { "shot", "enemy_shot", "explosion", "death", "pickup", "coin", "star", "alarm", "click", "hit" },
            library.Names.ToHashSet());
        foreach (var d in descriptions)
        {
            var clip = library.Get(d.Name);
            Assert.Equal(Synthesizer.SampleRate, clip.SampleRate);
            Assert.Equal((int)Math.Round(d.Duration * Synthesizer.SampleRate), clip.Samples.Length);
            // Widened to int first, since Math.Abs throws on short.MinValue, which has no positive
            // short.
            int peak = clip.Samples.Max(s => Math.Abs((int)s));
            Assert.True(peak > 0.05 * short.MaxValue, $"{d.Name} is nearly silent");
            Assert.True(peak <= Math.Round(d.Volume * short.MaxValue), $"{d.Name} is louder than its volume");
            Assert.True(peak < short.MaxValue, $"{d.Name} reaches full scale");
            // A sound that starts or stops on a high sample is heard as a click.
            Assert.True(Math.Abs((int)clip.Samples[0]) < 1000 && Math.Abs((int)clip.Samples[^1]) < 1000, $"{d.Name} starts or ends with a click");
        }
    }

    [Fact]
    public void RegisterClipLengths_SoundObject_RemovesItselfWhenItsSoundEnds()
    {
        var library = SoundLibrary.Load(folder);
        using var harness = new SceneHarness(frameTime: 0.05f);
        // The audio system gets its clip lengths here, before the object that relies on them is
        // stepped.
        library.RegisterClipLengths(harness.Host.Audio);
        var explosion = library.Get("explosion");
        Assert.Equal(explosion.Seconds, harness.Host.Audio.ClipLength("explosion"));

        var scene = harness.Build(_ => { });
        var sound = scene.CreateObject("Boom");
        sound.AddComponent(new SoundObject { clip = "explosion" });

        // Stops 0.1 s short of the end, then goes about 0.05 s past it, one frame of the harness,
        // so the removal is pinned to the clip's length.
        harness.StepSeconds(explosion.Seconds - 0.1f);
        Assert.False(sound.IsDestroyed);
        harness.StepSeconds(0.15f);
        Assert.True(sound.IsDestroyed);
        Assert.Equal("explosion", harness.Host.Audio.LastPlayed);
    }
}
