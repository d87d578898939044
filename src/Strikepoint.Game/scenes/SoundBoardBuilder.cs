using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Scenes;

/// <summary>The sound board every scene brings: the menu's and each mission's are the same board.</summary>
public static class SoundBoardBuilder
{
    public static GameObject Build()
    {
        var go = new GameObject("SoundBoard");
        // The pause and lose stings play in the same step that pauses the listener: let them be heard.
        go.AddComponent<AudioSource>(a => a.IgnoreListenerPause = true);
        go.AddComponent<SoundCall>(s =>
        {
            s.SlideSound = ClipLibrary.UiBack();
            s.BackSound = ClipLibrary.UiBack();
            s.StartSound = ClipLibrary.Win();
            s.WinSound = ClipLibrary.Win();
            s.LoseSound = ClipLibrary.Lose();
            s.ErrorSound = ClipLibrary.Error();
            s.UnlockSound = ClipLibrary.Purchase();
            s.PauseSound = ClipLibrary.UiBack();
            s.PickSound = ClipLibrary.Purchase();
            s.ReloadSound = ClipLibrary.UiClick();
            s.GrenadeSound = ClipLibrary.Gunshot();
            s.HitSound = ClipLibrary.Error();
            s.GoodJobTeam = ClipLibrary.Win();
            s.NextSound = new[] { ClipLibrary.UiClick() };
            s.ClickSound = new[] { ClipLibrary.UiClick() };
            s.EnemyDown = new[] { ClipLibrary.Gunshot(), ClipLibrary.Purchase() };
        });
        return go;
    }
}
