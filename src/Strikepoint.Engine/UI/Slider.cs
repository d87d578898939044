using Strikepoint.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Strikepoint.Engine.UI;

/// <summary>
/// A horizontal value slider, minimum at the left. The pointer sets it from its x over the rect and
/// drags it while held; Left and Right step it while it is selected. Drawn as a track, a fill up to
/// the value and a square handle (<see cref="TrackRect"/>, <see cref="FillRect"/>, <see cref="HandleRect"/>).
/// </summary>
public sealed class Slider : Selectable, IUiDrawable
{
    /// <summary>Keyboard and gamepad steps across the whole range when not whole numbers.</summary>
    public const int StepsPerRange = 20;

    float min, max = 1f, value;
    bool wholeNumbers;

    /// <summary>Colour of the whole track.</summary>
    public Color TrackColor = new(0.16f, 0.17f, 0.2f, 0.9f);

    /// <summary>Colour of the track up to the value.</summary>
    public Color FillColor = new(0.95f, 0.62f, 0.18f);

    /// <summary>Colour of the handle before the state tint; draw <see cref="HandleDrawColor"/>.</summary>
    public Color HandleColor = Color.White;

    /// <summary>Track height as a fraction of the rect's height.</summary>
    public float TrackThickness = 0.35f;

    /// <summary>Raised with the slider when its value changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public SceneEvent<Slider> OnValueChanged { get; } = new();

    /// <summary>The value at the left end; changing it pulls the value into range (and reports that).</summary>
    public float MinValue
    {
        get => min;
        set { min = value; Apply(this.value, notify: true); }
    }

    /// <summary>The value at the right end; changing it pulls the value into range (and reports that).</summary>
    public float MaxValue
    {
        get => max;
        set { max = value; Apply(this.value, notify: true); }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Apply(this.value, notify: true); }
    }

    /// <summary>Clamped to the range (NaN reads as the minimum) and rounded when whole; a change raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set => Apply(value, notify: true);
    }

    /// <summary>Where the value is across the range, 0 at the minimum and 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sets the value (clamped and rounded the same way) without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Apply(newValue, notify: false);

    /// <summary>One keyboard step: 1 for whole numbers, else a twentieth of the range.</summary>
    public float StepSize => wholeNumbers ? 1f : MathF.Abs(max - min) / StepsPerRange;

    /// <summary>Moves the value one step up (positive) or down (negative), towards the maximum or minimum end.</summary>
    public void Step(int direction)
    {
        if (direction == 0 || max == min) return;
        int sign = Math.Sign(direction);
        if (wholeNumbers)
        {
            Value = value + sign * (max > min ? 1f : -1f);
            return;
        }
        // Land on the grid of steps from the minimum, so repeated steps do not drift and reach the ends exactly.
        float step = (max - min) / StepsPerRange;
        float k = MathF.Round((value - min) / step);
        Value = min + (k + sign) * step;
    }

    /// <summary>The canvas it is drawn on.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The track, full width, <see cref="TrackThickness"/> high and centred, in canvas units.</summary>
    public RectangleF TrackRect
    {
        get
        {
            var r = RectTransform.CanvasRect;
            float h = r.Height * Math.Clamp(TrackThickness, 0f, 1f);
            return new RectangleF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
        }
    }

    /// <summary>The filled part of the track, from the left end to the handle's centre.</summary>
    public RectangleF FillRect
    {
        get
        {
            var t = TrackRect;
            return new RectangleF(t.X, t.Y, t.Width * NormalizedValue, t.Height);
        }
    }

    /// <summary>A square as high as the rect, centred on the value's point of the track.</summary>
    public RectangleF HandleRect
    {
        get
        {
            var r = RectTransform.CanvasRect;
            float cx = r.X + r.Width * NormalizedValue;
            return new RectangleF(cx - r.Height * 0.5f, r.Y, r.Height, r.Height);
        }
    }

    /// <summary>The handle colour with the state tint multiplied in (the target graphic, if any, gets the tint too).</summary>
    public Color HandleDrawColor => Graphic.Clamp(HandleColor * Tint);

    /// <summary>Sets the value from a pointer at <paramref name="canvasX"/> (canvas units of this slider's canvas).</summary>
    internal void FollowPointer(float canvasX)
    {
        var r = RectTransform.CanvasRect;
        NormalizedValue = r.Width <= 0f ? 0f : (canvasX - r.X) / r.Width;
    }

    void Apply(float wanted, bool notify)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        float v = float.IsNaN(wanted) ? min : Math.Clamp(wanted, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
            // Rounding can step past a fractional end of the range.
            if (v < lo) v = MathF.Ceiling(lo);
            if (v > hi) v = MathF.Floor(hi);
        }
        if (v == value) return;
        value = v;
        if (notify) OnValueChanged.Invoke(this);
    }
}
