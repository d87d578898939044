using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;

namespace Strikepoint.Game.Ui;

/// <summary>Builds the game's UI pieces in its one look: dark rounded panels, amber accents, white text.</summary>
public static class UiBuild
{
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f, 0.86f);
    public static readonly Color ButtonColor = new(0.86f, 0.5f, 0.12f);
    public static readonly Color TextColor = new(0.96f, 0.96f, 0.94f);
    public static readonly Color DimText = new(0.75f, 0.78f, 0.82f);

    static Sprite Rounded => SpriteFactory.RoundedRect(64, 64, 14f);

    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        RectTransform.Ensure(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A rounded panel; it blocks the pointer from what lies under it.</summary>
    public static Image Panel(string name, Component parent, RectAnchor anchor, Vector2 size, Vector2 margin = default, Color? color = null)
    {
        var go = new GameObject(name, parent.Transform);
        RectTransform.At(go, anchor, size, margin);
        return go.AddComponent<Image>(i => { i.Sprite = Rounded; i.Type = ImageType.Sliced; i.Color = color ?? PanelColor; });
    }

    public static Label Label(string name, Component parent, string text, float size, RectAnchor anchor, Vector2 boxSize, Vector2 margin = default,
        TextAlign align = TextAlign.Center, Color? color = null)
    {
        var go = new GameObject(name, parent.Transform);
        RectTransform.At(go, anchor, boxSize, margin);
        return go.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; l.Alignment = align; l.Color = color ?? TextColor; });
    }

    /// <summary>A rounded amber button with a centred caption.</summary>
    public static Button Button(string name, Component parent, string caption, RectAnchor anchor, Vector2 size, Vector2 margin = default)
    {
        var go = new GameObject(name, parent.Transform);
        RectTransform.At(go, anchor, size, margin);
        go.AddComponent<Image>(i => { i.Sprite = Rounded; i.Type = ImageType.Sliced; i.Color = ButtonColor; });
        var button = go.AddComponent<Button>();
        var text = new GameObject("Caption", go.Transform);
        RectTransform.Fill(text);
        text.AddComponent<Label>(l => { l.Text = caption; l.FontSize = Math.Min(30f, size.Y * 0.45f); l.Alignment = TextAlign.Center; l.Color = TextColor; });
        return button;
    }

    public static Slider Slider(string name, Component parent, RectAnchor anchor, Vector2 size, Vector2 margin, float min, float max, float value)
    {
        var go = new GameObject(name, parent.Transform);
        RectTransform.At(go, anchor, size, margin);
        return go.AddComponent<Slider>(s => { s.MinValue = min; s.MaxValue = max; s.SetValueWithoutNotify(value); s.FillColor = ButtonColor; s.TrackColor = new Color(0.32f, 0.34f, 0.4f); });
    }

    /// <summary>The solid box a dialog's content stands in.</summary>
    public static readonly Color DialogColor = new(0.11f, 0.12f, 0.15f, 1f);

    /// <summary>
    /// A dialog: a dim backdrop over the whole canvas (it stops clicks reaching what lies under it) holding
    /// a solid box with the title at its top. Returns the box; its parent is the dialog to show and hide.
    /// </summary>
    public static Image Dialog(Canvas canvas, string name, string title, out Label titleLabel, float height = 500f, float backdropAlpha = 0.55f)
    {
        var backdrop = new GameObject(name, canvas.Transform);
        RectTransform.Fill(backdrop);
        var dim = backdrop.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, backdropAlpha));
        var box = Panel("Box", dim, RectAnchor.Center, new Vector2(600f, height), default, DialogColor);
        titleLabel = Label("Title", box, title, 38f, RectAnchor.Top, new Vector2(560f, 56f), new Vector2(0f, 22f));
        return box;
    }

    /// <summary>Marks the dialog holding <paramref name="box"/> modal: one on top at a time, its first control selected. Returns the dialog.</summary>
    public static GameObject Modal(Image box, Selectable first, Button? cancel = null, Button[]? leaving = null, bool startCancels = false)
    {
        var dialog = box.Transform.Parent!.GameObject;
        dialog.AddComponent<ModalDialog>(m =>
        {
            m.Box = box.GameObject;
            m.First = first;
            m.Cancel = cancel;
            m.StartCancels = startCancels;
            m.Leaving = leaving ?? Array.Empty<Button>();
        });
        return dialog;
    }
}
