namespace Strikepoint.Engine.UI;

/// <summary>Where text sits in its rect.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A run of text drawn in its rect. It lets the pointer through unless told otherwise.</summary>
public sealed class Label : Graphic
{
    /// <summary>A label that lets the pointer through.</summary>
    public Label() => RaycastTarget = false;

    /// <summary>What it says; line breaks start new lines.</summary>
    public string Text = "";

    /// <summary>Letter height in canvas units.</summary>
    public float FontSize = 28f;

    /// <summary>Where the block of lines sits in the rect, and how each line is aligned.</summary>
    public TextAlign Alignment = TextAlign.TopLeft;

    /// <summary>Break lines at the rect's width (at spaces where possible); otherwise lines run on.</summary>
    public bool Wrap = true;

    /// <summary>Line advance as a multiple of the font's own line height.</summary>
    public float LineSpacing = 1f;
}
