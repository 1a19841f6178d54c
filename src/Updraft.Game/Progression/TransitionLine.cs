using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Color = Updraft.Engine.Rendering.Color;

namespace Updraft.Game.Progression;

/// <summary>
/// Draws a transition of a skill tree as a three-piece elbow from its source cell to its destination,
/// bright once the source is bought. It sits under the cells, which hide the line's ends.
/// </summary>
public sealed class TransitionLine : Behaviour
{
    public float width = 5;
    public Color closed_color = new(0.08f, 0.12f, 0.2f, 0.55f);
    public Color open_color = new(1f, 0.86f, 0.45f);

    Transition? transition;
    readonly RectTransform?[] pieces = new RectTransform?[3];

    protected override void Start()
    {
        transition = GetComponent<Transition>();
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = Scene.CreateObject("Line" + i, Transform);
            pieces[i] = piece.AddComponent<RectTransform>();
            piece.AddComponent<Image>().raycastTarget = false;
        }
        Layout();
    }

    // Every frame: the canvas follows the window's shape, and the source may be bought or reset meanwhile.
    protected override void Update() => Layout();

    void Layout()
    {
        if (transition?.src_cell is not { } src || transition.dst_cell is not { } dst) return;
        var ui = Host.Ui;
        var origin = ui.RectOf(GameObject).Centre;
        var a = ui.RectOf(src.GameObject).Centre - origin;
        var b = ui.RectOf(dst.GameObject).Centre - origin;
        var mid = (a.Y + b.Y) / 2;
        Place(pieces[0], new Vector2(a.X, (a.Y + mid) / 2), new Vector2(width, MathF.Abs(mid - a.Y) + width));
        Place(pieces[1], new Vector2((a.X + b.X) / 2, mid), new Vector2(MathF.Abs(b.X - a.X) + width, width));
        Place(pieces[2], new Vector2(b.X, (b.Y + mid) / 2), new Vector2(width, MathF.Abs(b.Y - mid) + width));
        var color = src.IsChecked() ? open_color : closed_color;
        foreach (var piece in pieces)
            if (piece?.GetComponent<Image>() is { } image) image.color = color;
    }

    static void Place(RectTransform? piece, Vector2 centre, Vector2 size)
    {
        if (piece == null) return;
        piece.anchoredPosition = centre;
        piece.sizeDelta = size;
    }
}
