/*
 * Turns a pointer position or an assigned number into a value, announcing only changes. Pressing
 * and dragging share one path through the value setter.
 */
using System.Numerics;

namespace Updraft.Engine.Ui;

public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    float current;
    public UiEvent<float> onValueChanged = new();

    public float value
    {
        get => current;
        set
        {
            // NaN must go first: it survives Clamp and never equals current.
            var v = Math.Clamp(float.IsNaN(value) ? minValue : value, minValue, maxValue);
            if (wholeNumbers) v = MathF.Round(v);
            if (v == current) return;
            current = v;
            onValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => maxValue > minValue ? (current - minValue) / (maxValue - minValue) : 0;

    public void SetValueWithoutNotify(float v) => current = Math.Clamp(v, minValue, maxValue);

    internal override void PointerDown(Vector2 local01) => PointerDrag(local01);
    /// <summary>
    /// With limits 10 and 20, X 0.25 gives 12.5, or 12 with wholeNumbers.
    /// </summary>
    internal override void PointerDrag(Vector2 local01) => value = minValue + (maxValue - minValue) * Math.Clamp(local01.X, 0, 1);
}
