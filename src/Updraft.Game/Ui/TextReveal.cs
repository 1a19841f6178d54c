using System.Collections;
using Updraft.Engine.Scenes;
using Updraft.Engine.Timing;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// Types its label out once, a letter every <see cref="wait_time"/> seconds. It stops one letter short of
/// the whole text, so a title that should show entirely ends with a space.
/// </summary>
public sealed class TextReveal : Behaviour
{
    public float wait_time = 0.05f;
    public Text? text;

    protected override void Start() => StartCoroutine(Reveal());

    IEnumerator Reveal()
    {
        text = GetComponent<Text>();
        if (text == null) yield break;
        var count = text.text.Length;
        text.maxVisibleCharacters = 0;
        for (var k = 1; k != count; k++)
        {
            yield return Wait.ForSeconds(wait_time);
            text.maxVisibleCharacters = k;
        }
    }
}
