using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;

namespace Strikepoint.Game.Ui;

/// <summary>
/// The first mission's control hints. They sit at the side of the screen while the player plays on;
/// <see cref="Close"/> (also pressed by "Help": H or the pad's Y, since the mouse is busy looking) puts them
/// away, and so does the first kill. Closing brings back <see cref="Panel"/>, which they stood in for.
/// </summary>
public sealed class ControlHints : Component, IUpdate
{
    public Button? Close;
    public GamePlay? Game;
    public GameObject? Panel;

    /// <summary>The named button that closes them (H and the pad's Y in the shipped bindings).</summary>
    public const string HelpInput = "Help";

    InputAction help;

    protected override void Awake() => Close?.OnClick.AddListener(Dismiss);

    public void Update()
    {
        if (!help.IsValid) help = Input.Find(HelpInput);
        if (Input.GetButtonDown(help))
        {
            if (Close == null || !Close.Click()) Dismiss();
        }
        else if (Game != null && Game.killedzombie > 0) Dismiss();
    }

    /// <summary>Puts the hints away.</summary>
    public void Dismiss()
    {
        GameObject.SetActive(false);
        Panel?.SetActive(true);
    }
}
