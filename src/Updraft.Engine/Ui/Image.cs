/*
 * Holds the settings of a canvas picture and keeps its fill fraction in range.
 */
namespace Updraft.Engine.Ui;

public sealed class Image : Graphic
{
    public string? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    float fill = 1;
    public bool preserveAspect;

    /// <summary>Fraction drawn of a filled image, in [0, 1].</summary>
    public float fillAmount
    {
        get => fill;
        // Math.Clamp would let NaN through, so it becomes 0.
        set => fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }
}
