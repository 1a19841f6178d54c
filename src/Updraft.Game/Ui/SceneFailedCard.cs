using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The card shown over the scene a player is brought back to when the one they asked for could not be
/// built: which scene, the content file and what is wrong in it. OK, or <see cref="seconds"/> of real time
/// (the scene below may be paused), takes it away.
/// </summary>
public sealed class SceneFailedCard : Behaviour
{
    public const string TemplateName = "SceneFailedCard";

    public Text? title;
    public Text? text;
    public Button? okButton;
    public float seconds = 12;

    float shownFor;

    public void Tell(string scene, string file, string problem)
    {
        if (title != null) title.text = Host.Texts.Format("{0} could not be opened", scene);
        if (text != null) text.text = string.IsNullOrEmpty(file) ? problem : $"{file}:\n{problem}";
    }

    protected override void Start() => okButton?.onClick.AddListener(() => Destroy(GameObject));

    protected override void Update()
    {
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= seconds) Destroy(GameObject);
    }
}
