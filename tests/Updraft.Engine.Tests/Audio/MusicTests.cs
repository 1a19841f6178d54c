/*
 * Checks music from a theme's JSON to its playback level. A small one-bar theme is parsed and
 * rendered to samples, then spoilt in its track to see the error text. The playback tests drive an
 * AudioSystem by hand through Tick, since fades advance with the time passed in, and read back the
 * level, the theme name and the fade. The last test reads the game's own themes.
 */
using Updraft.Engine.Audio;
using Updraft.Engine.Audio.Synth;

namespace Updraft.Engine.Tests.Audio;

public sealed class MusicTests
{
    /// <summary>
    /// One bar at 120 beats a minute is 4 beats, or 2 seconds. The notes take 1 + 0.5 + 0.5 = 2
    /// beats, and the repeat of 2 fills the bar.
    /// </summary>
    const string Theme = """
        { "name": "t", "tempo": 120, "bars": 1, "volume": 0.5,
          "instruments": { "lead": { "wave": "square", "gain": 1, "attack": 0.01, "release": 0.05 } },
          "tracks": [ { "instrument": "lead", "repeat": 2, "notes": "A4 1 - 0.5 C#5 0.5" } ] }
        """;

    [Fact]
    public void Theme_Rendered_FillsItsBarsAndStartsAndEndsOnSilence()
    {
        var theme = MusicReader.Parse(Theme, "t.json");
        var samples = Synthesizer.Render(theme);
        Assert.Equal(2 * Synthesizer.SampleRate, samples.Length);
        // Two notes, A4 and C#5, played twice; the "-" is a rest and makes no voice.
        Assert.Equal(4, theme.Voices.Count);
        // A loop point with sound on either side would click.
        Assert.InRange(Math.Abs((int)samples[0]), 0, 200);
        Assert.All(samples[^200..], s => Assert.InRange(Math.Abs((int)s), 0, 200));
        Assert.Equal(440, MusicReader.Frequency("A4")!.Value, 3);
        Assert.Equal(277.18, MusicReader.Frequency("C#4")!.Value, 2);
    }

    [Theory]
    [InlineData("\"repeat\": 2, \"notes\": \"A4 1\"", "tracks[0].notes: fills 2 beats; the theme has 4")]
    [InlineData("\"repeat\": 2, \"notes\": \"H4 2\"", "'H4' is not a note")]
    [InlineData("\"repeat\": 2, \"notes\": \"A4\"", "pairs of a note and its beats")]
    public void Theme_BadTrack_NamesTheFileAndTheField(string track, string expected)
    {
        // The replaced text must match the Theme constant exactly; otherwise the valid theme would
        // be parsed and nothing thrown.
        var json = Theme.Replace("\"repeat\": 2, \"notes\": \"A4 1 - 0.5 C#5 0.5\"", track);
        var e = Assert.Throws<SoundDescriptionException>(() => MusicReader.Parse(json, "t.json"));
        Assert.StartsWith("t.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Volumes_MusicAndEffectsEachUnderTheMaster_AndSeparateFromEachOther()
    {
        var audio = new AudioSystem();
        audio.Mixer.SetFloat(AudioMixer.Master, 0.5f);
        audio.Mixer.SetFloat(AudioMixer.Music, 0.4f);
        audio.Mixer.SetFloat(AudioMixer.Effects, 0.8f);
        audio.PlayMusic("menu", fadeSeconds: 1);
        // Ten seconds outlast the one-second fade, so the level below is 0.5 * 0.4 = 0.2 with the
        // fade at full.
        audio.Tick(10);

        Assert.Equal(0.2f, audio.MusicLevel, 4);
        Assert.Equal(0.5f * 0.8f * 0.5f, audio.Mixer.EffectLevel(0.5f), 4);
        audio.Mixer.SetFloat(AudioMixer.Music, 0);
        Assert.Equal(0, audio.MusicLevel);
        Assert.Equal(0.4f, audio.Mixer.EffectLevel(1), 4);
    }

    [Fact]
    public void PlayMusic_AnotherTheme_FadesOutThenIn_AndTheSameThemePlaysOn()
    {
        var audio = new AudioSystem();
        audio.PlayMusic("menu", fadeSeconds: 0.5f);
        audio.Tick(0.25f);
        Assert.Equal(("menu", 0.5f), (audio.Music, audio.MusicFade));
        audio.Tick(1);
        // Asking for the playing theme again does not restart its fade, which is still 1 after the
        // next 0.1 s.
        audio.PlayMusic("menu");
        audio.Tick(0.1f);
        Assert.Equal(("menu", 1f), (audio.Music, audio.MusicFade));

        // The fade time applies to each half: "menu" drops for 0.5 s, the name changes at its end,
        // then "level" rises for 0.5 s.
        audio.PlayMusic("level", fadeSeconds: 0.5f);
        audio.Tick(0.25f);
        Assert.Equal(("menu", 0.5f), (audio.Music, audio.MusicFade));
        audio.Tick(0.25f);
        Assert.Equal("level", audio.Music);
        audio.Tick(0.5f);
        Assert.Equal(("level", 1f), (audio.Music, audio.MusicFade));
    }

    [Fact]
    public void GameThemes_AllRead()
    {
        // FromContent takes the folder above "music", so the last part of the path is cut off.
        var content = Path.GetDirectoryName(Art.GameArtTests.ContentFolder("music"))!;
        var themes = MusicReader.FromContent(content);
        Assert.Equal(["level_theme", "level_theme_2", "menu_theme"], themes.Select(t => t.Name).Order());
    }
}
