using System.Globalization;
using Updraft.Engine;
using Updraft.Engine.Content;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// Types its label out a letter every <see cref="shortTime"/> seconds up to <see cref="charactersNumber"/>
/// letters, keeps it whole for <see cref="longTime"/>, clears it and starts again, for as long as it runs.
/// </summary>
public sealed class TextReveal2 : Behaviour
{
    public float shortTime = 0.05f;
    public float longTime = 1;
    public int charactersNumber = 20;
    public Text? text;
    public int total_visible_characters;
    public float timer;
    public int counter;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        total_visible_characters = charactersNumber;
        Log.Write(string.Format(CultureInfo.InvariantCulture, "'{0}' types out {1} characters", Name, total_visible_characters));
        timer = 0;
        if (text != null) text.maxVisibleCharacters = 0;
    }

    protected override void Start()
    {
        // The count is written for the English label; another language's label is typed out whole, however long.
        if (text != null && Host.Texts.Language != Texts.English) total_visible_characters = text.text.Length;
    }

    protected override void OnEnable() => timer = 0;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        var typing = counter < total_visible_characters;
        var next = typing ? counter + 1 : 0;
        var threshold = typing ? shortTime : longTime;
        if (timer > threshold)
        {
            counter = next;
            timer -= threshold;
        }
        if (text != null) text.maxVisibleCharacters = counter;
    }
}
