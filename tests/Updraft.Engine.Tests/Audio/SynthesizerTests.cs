/*
 * Renders short sounds written as JSON and measures the samples, with no stored reference audio.
 * One wraps the fields in a full description and parses it, so the reader is exercised as well.
 * ZeroCrossings serves to measure pitch: a cycle crosses zero twice, so the count is scaled by the
 * length of the window. Sample positions in the tests assume 44100 samples a second.
 */
using Updraft.Engine.Audio.Synth;

namespace Updraft.Engine.Tests.Audio;

public sealed class SynthesizerTests
{
    static SoundDescription One(string sound) =>
        SoundDescriptionReader.Parse($$"""{ "sounds": [ { "name": "s", {{sound}} } ] }""", "test.json")[0];

    /// <summary>
    /// Counts sign changes between neighbours, with zero taken as positive: 5, 0, -3, -1, 2 gives
    /// 2. An empty or one-sample span gives 0.
    /// </summary>
    static int ZeroCrossings(ReadOnlySpan<short> samples)
    {
        int n = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            if ((samples[i - 1] < 0) != (samples[i] < 0)) n++;
        }
        return n;
    }

    [Theory]
    [InlineData("sine")]
    [InlineData("square")]
    [InlineData("saw")]
    [InlineData("triangle")]
    public void Render_Tone_HasTheDeclaredLengthAndPitch(string wave)
    {
        // Attack and release are zero so that the envelope does not shape the ends of the stretch
        // being counted.
        var samples = Synthesizer.Render(One($$"""
            "duration": 0.5, "voices": [ { "wave": "{{wave}}", "frequency": 441, "envelope": { "attack": 0, "release": 0 } } ]
            """));

        Assert.Equal(22050, samples.Length);
        // 441 cycles a second cross zero twice per cycle: 441 crossings in half a second.
        Assert.InRange(ZeroCrossings(samples), 439, 443);
    }

    [Fact]
    public void Render_Sweep_EndsAtTheTargetPitch()
    {
        var samples = Synthesizer.Render(One("""
            "duration": 1, "voices": [ { "wave": "sine", "frequency": 200, "to": 800, "envelope": { "attack": 0, "release": 0 } } ]
            """));

        // A tenth is 0.1 s, so crossings / 2 / 0.1 is the pitch, hence the factor 5: 43 crossings
        // mean 215 Hz.
        int tenth = samples.Length / 10;
        // An exponential sweep: about 230 Hz over the first tenth, about 700 Hz over the last.
        Assert.InRange(ZeroCrossings(samples.AsSpan(0, tenth)) * 5, 200, 260);
        Assert.InRange(ZeroCrossings(samples.AsSpan(samples.Length - tenth)) * 5, 670, 780);
    }

    [Fact]
    public void Render_SquareVibrato_KeepsSwitchingBetweenTwoPitches()
    {
        var samples = Synthesizer.Render(One("""
            "duration": 1, "voices": [ { "wave": "sine", "frequency": 1000, "vibrato": { "rate": 2, "depth": 500, "wave": "square" },
              "envelope": { "attack": 0, "release": 0 } } ]
            """));

        // Two siren cycles a second: 1500 Hz, 500 Hz, 1500 Hz, 500 Hz, a quarter second each.
        var quarters = Enumerable.Range(0, 4).Select(q => ZeroCrossings(samples.AsSpan(q * 11025, 11025)) * 2).ToArray();
        // Over 11025 samples, a quarter second, 750 crossings times 2 make 1500 Hz, which is 1000
        // plus the depth of 500; the odd quarters get 1000 minus 500.
        Assert.All(quarters.Where((_, q) => q % 2 == 0), c => Assert.InRange(c, 1480, 1520));
        Assert.All(quarters.Where((_, q) => q % 2 == 1), c => Assert.InRange(c, 480, 520));
    }

    [Fact]
    public void Render_VoicesAddingUpPastFullScale_AreTurnedDownTogetherNotClipped()
    {
        // Gain 2 in two equal voices sums to 4 times the level of the single voice below.
        const string Tone = """{ "wave": "sine", "frequency": 300, "gain": 2, "envelope": { "attack": 0.05, "release": 0.05 } }""";
        var loud = Synthesizer.Render(One($$""" "duration": 0.3, "volume": 0.8, "voices": [ {{Tone}}, {{Tone}} ] """));
        var single = Synthesizer.Render(One("""
             "duration": 0.3, "volume": 0.8, "voices": [ { "wave": "sine", "frequency": 300, "envelope": { "attack": 0.05, "release": 0.05 } } ]
            """));

        // Four times full scale, scaled back: the same wave as one voice at full scale (to the last few steps
        // of a sampled peak), never flattened.
        Assert.Equal(single.Length, loud.Length);
        // Comparing sample by sample also tests the shape: clipped peaks would be flat and stray
        // far from the sine.
        for (int i = 0; i < single.Length; i++) Assert.InRange(loud[i] - single[i], -60, 60);
        Assert.InRange(loud.Max(s => Math.Abs((int)s)), 26170, 26214); // 0.8 of full scale
    }

    [Fact]
    public void Render_Envelope_StartsAndEndsSilentAndHoldsItsSustain()
    {
        var samples = Synthesizer.Render(One("""
            "duration": 1, "voices": [ { "wave": "square", "frequency": 100, "envelope": { "attack": 0.1, "decay": 0.1, "sustain": 0.5, "release": 0.2 } } ]
            """));

        static int Peak(ReadOnlySpan<short> s) { int p = 0; foreach (var v in s) p = Math.Max(p, Math.Abs((int)v)); return p; }
        int full = short.MaxValue;
        Assert.InRange(Math.Abs((int)samples[0]), 0, 200);
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 200);
        // Sample 4410 is 0.1 s, where the attack ends and the decay starts. The sustain window
        // from 0.5 s lies clear of the decay's end at 0.2 s and the release's start at 0.8 s.
        Assert.InRange(Peak(samples.AsSpan(4410, 441)), full * 0.95, full * 1.0);   // end of the attack
        Assert.InRange(Peak(samples.AsSpan(22050, 4410)), full * 0.45, full * 0.56); // sustained at half
        Assert.InRange(Peak(samples.AsSpan(samples.Length - 441)), 0, full * 0.06);  // last 10 ms of the release
    }

    [Fact]
    public void Render_DelayedShortVoice_SoundsOnlyInItsWindow()
    {
        var samples = Synthesizer.Render(One("""
            "duration": 0.5, "voices": [ { "wave": "noise", "start": 0.2, "length": 0.1, "seed": 3 } ]
            """));

        // The voice runs from 0.2 to 0.3 s, samples 8820 to 13230; the bounds leave 20 samples of
        // room on either side.
        Assert.All(samples[..8800], s => Assert.Equal(0, s));
        Assert.All(samples[13250..], s => Assert.Equal(0, s));
        Assert.Contains(samples[9000..13000], s => Math.Abs((int)s) > 10000);
    }

    [Fact]
    public void Render_SameDescription_GivesTheSameSamples()
    {
        var sound = One(""" "duration": 0.2, "voices": [ { "wave": "noise", "frequency": 5000, "lowpass": [6000, 300] } ] """);

        // Holds only if the noise starts from the same state on each call and rendering leaves the
        // description unchanged.
        Assert.Equal(Synthesizer.Render(sound), Synthesizer.Render(sound));
    }
}
