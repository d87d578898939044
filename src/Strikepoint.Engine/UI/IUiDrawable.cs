namespace Strikepoint.Engine.UI;

/// <summary>Something the window host draws for the UI: a graphic or a slider.</summary>
public interface IUiDrawable
{
    /// <summary>Where it is drawn.</summary>
    RectTransform RectTransform { get; }

    /// <summary>The canvas it is drawn on (its scale turns canvas units into pixels).</summary>
    Canvas? Canvas { get; }
}
