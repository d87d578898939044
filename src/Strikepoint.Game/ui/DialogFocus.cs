using System.Collections;
using Strikepoint.Engine;
using Strikepoint.Engine.UI;

namespace Strikepoint.Game.Ui;

/// <summary>
/// Puts the keyboard and gamepad selection on a dialog's main button whenever the dialog is shown, so
/// Enter or the pad's A button works at once.
/// </summary>
public sealed class DialogFocus : Component
{
    public Selectable? First;

    protected override void OnEnable() => StartRoutine(SelectSoon());

    IEnumerator SelectSoon()
    {
        yield return null; // the dialog's children come alive after it
        if (First != null && First.IsShownAndInteractable) First.Select();
    }
}
