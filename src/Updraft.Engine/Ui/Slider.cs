using System.Numerics;

namespace Updraft.Engine.Ui;

public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    float value_;
    public UiEvent<float> onValueChanged = new();

    public float value
    {
        get => value_;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? minValue : value, minValue, maxValue);
            if (wholeNumbers) v = MathF.Round(v);
            if (v == value_) return;
            value_ = v;
            onValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => maxValue > minValue ? (value_ - minValue) / (maxValue - minValue) : 0;

    public void SetValueWithoutNotify(float v) => value_ = Math.Clamp(v, minValue, maxValue);

    internal override void PointerDown(Vector2 local01) => PointerDrag(local01);
    internal override void PointerDrag(Vector2 local01) => value = minValue + (maxValue - minValue) * Math.Clamp(local01.X, 0, 1);
}
