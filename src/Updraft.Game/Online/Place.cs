using System.Globalization;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Online;

/// <summary>One row of the leaderboard: the place (counted from 1 on screen) with the name, and the score.</summary>
public sealed class Place : Behaviour
{
    public Text? userText;
    public Text? scoreText;

    /// <param name="place">Counted from 0, as the server sends it.</param>
    public void SetUser(int place, string username, int score)
    {
        // A row is one line: a long name is cut to fit it, never wrapped into the next row.
        if (userText != null) userText.ellipsis = true;
        if (userText != null) userText.text = string.Format(CultureInfo.InvariantCulture, "{0}. {1}", place + 1, Ui.PlayerProfileSystem.ShownName(username));
        if (scoreText != null) scoreText.text = string.Format(CultureInfo.InvariantCulture, "{0}", score);
    }
}
