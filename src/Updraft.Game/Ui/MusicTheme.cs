using System.Globalization;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Ui;

/// <summary>
/// The scene's music: asks for <see cref="track"/> as the scene starts, so the theme before it fades out and
/// this one fades in (the same theme plays on from menu to menu). Levels with an even number take
/// <see cref="even_levels_track"/> when one is set.
/// </summary>
public sealed class MusicTheme : Behaviour
{
    public string track = "";
    public string even_levels_track = "";
    public float fade_seconds = Engine.Audio.AudioSystem.DefaultMusicFade;

    protected override void Start() => Host.Audio.PlayMusic(Chosen(Scene.Name), fade_seconds);

    public string Chosen(string sceneName)
    {
        var digits = new string(sceneName.Where(char.IsAsciiDigit).ToArray());
        var even = int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n % 2 == 0;
        return even && even_levels_track.Length > 0 ? even_levels_track : track;
    }
}
