/*
 * Checks what Next_Level, Restart and MainMenu leave behind: the stored mission, the time scale,
 * the paused sound and the scene that follows. FinishedMission gives most tests a completed
 * mission with the listener paused. The calls change the state at once while the scene changes in
 * a later frame, so the tests check first, then run frames and look at the new scene. After a load
 * f.Game is the new scene's controller, and f.Builds tells a reload from a scene that simply
 * stayed.
 */
using Strikepoint.Engine.Audio;
using Strikepoint.Game.State;
using Strikepoint.Game.Tests.Support;

namespace Strikepoint.Game.Tests.Level;

/// <summary>Leaving a mission: on to the next one, a restart of the same one, or back to the menu.</summary>
public sealed class GamePlayNavigationTests
{
    /// <summary>
    /// The scene follows from the next index, which is played + 1, and the two scenes do not simply
    /// alternate: 1, 3, 6 and 7 are in GamePlay_1, while 2, 4, 5, 8 and 9 are in GamePlay_2.
    /// </summary>
    [Theory]
    [InlineData(0, "GamePlay_1")]
    [InlineData(2, "GamePlay_1")]
    [InlineData(5, "GamePlay_1")]
    [InlineData(6, "GamePlay_1")]
    [InlineData(1, "GamePlay_2")]
    [InlineData(3, "GamePlay_2")]
    [InlineData(4, "GamePlay_2")]
    [InlineData(7, "GamePlay_2")]
    [InlineData(8, "GamePlay_2")]
    public void NextMission_InWaveMode_LoadsTheSceneOfTheNextIndex(int played, string scene)
    {
        // Choosing the starting scene by parity covers both a change and a reload: after mission 0
        // the scene changes, while after 4, 5 and 8 the same scene is built again.
        var f = FinishedMission(s => { s.Mode = 1; s.SelectedLevel = played; s.Scene = played % 2 == 0 ? "GamePlay_2" : "GamePlay_1"; });

        f.Game.Next_Level();

        Assert.Contains("NextSound", f.Sounds());
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(f.ListenerPaused);
        Assert.False(f.Crosshair.ActiveSelf);
        // The index is stored within the call, before the new scene is built and its controller
        // reports the same mission.
        Assert.Equal(played + 1, f.World.Prefs.GetInt(Progress.SelectedLevel));

        f.Run(1);
        Assert.Equal(scene, f.World.ActiveScene.Name);
        Assert.Equal(2, f.Builds);
        Assert.Equal(played + 1, f.Game.MissionIndex); // the new scene's controller
        f.Run(1);
        Assert.True(f.ObjectiveDG.ActiveSelf);
    }

    /// <summary>
    /// Index 9 is the last of ten missions, so the stored 10 is one past the end and has no mission
    /// scene to load.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    public void NextMission_AfterTheLastMission_StoresTenAndGoesToTheMenu(int mode, int chapter)
    {
        var f = FinishedMission(s => { s.Mode = mode; s.Chapter = chapter; s.SelectedLevel = 9; s.Scene = mode == 1 ? "GamePlay_2" : "GamePlay_4"; });

        f.Game.Next_Level();
        f.Run(1);

        Assert.Equal(10, f.World.Prefs.GetInt(Progress.SelectedLevel));
        Assert.Equal("MainMenu", f.World.ActiveScene.Name);
    }

    [Fact]
    public void NextMission_InStoryMode_ReloadsThisSceneWithTheNextMission()
    {
        var f = FinishedMission(s => { s.Mode = 2; s.Chapter = 1; s.SelectedLevel = 3; s.Scene = "GamePlay_4"; });
        // The old controller is held here because f.Game gives another one after the load. Its
        // destruction shows that the scene was rebuilt, as the name stays the same.
        var oldGame = f.Game;

        f.Game.Next_Level();
        f.Run(1);

        Assert.Equal("GamePlay_4", f.World.ActiveScene.Name);
        Assert.Equal(2, f.Builds);
        Assert.True(oldGame.IsDestroyed);
        Assert.Equal(4, f.World.Prefs.GetInt(Progress.SelectedLevel));
        Assert.Equal(4, f.Game.MissionIndex);
        Assert.Equal(MissionFixture.StartPosition(4), f.Player.Transform.Position);
    }

    [Fact]
    public void Restart_FromThePauseDialog_RestoresTimeAndSound_AndReplaysTheSameMissionBehindAHeldLoad()
    {
        var f = MissionFixture.Started(s => { s.SelectedLevel = 6; s.Scene = "GamePlay_1"; });
        f.RunSeconds(2);
        f.Game.Pause();

        f.Game.Restart();

        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(f.ListenerPaused);
        Assert.Contains("ClickSound", f.Sounds());

        int frames = 0;
        // The scene has the same name before and after, so the build count marks the switch. The
        // limit of 30 frames ends the loop if the load does not finish.
        while (f.Builds == 1 && frames < 30)
        {
            Assert.Equal("GamePlay_1", f.World.ActiveScene.Name);
            f.Run(1);
            frames++;
        }
        Assert.Equal(2, f.Builds);
        Assert.InRange(frames, 4, 6); // loaded in the background over several frames, switched once
        Assert.Equal("GamePlay_1", f.World.ActiveScene.Name);
        Assert.Equal(6, f.World.Prefs.GetInt(Progress.SelectedLevel));
        Assert.Equal(6, f.Game.MissionIndex);
        f.Run(1);
        Assert.True(f.ObjectiveDG.ActiveSelf);
    }

    [Fact]
    public void MainMenu_UnpausesTheSound_AndLeavesTheTimeScaleToTheMenu()
    {
        var f = FinishedMission(s => { });
        f.World.GetService<AudioSystem>().ListenerPaused = true;

        f.Game.MainMenu();

        Assert.False(f.ListenerPaused);
        Assert.Contains("ClickSound", f.Sounds());
        Assert.Equal("GamePlay_2", f.World.ActiveScene.Name); // the switch comes at the end of the frame
        f.Run(1);
        Assert.Equal("MainMenu", f.World.ActiveScene.Name);
        // Completing the mission set the time scale to 0. MainMenu does not put it back to 1, as
        // Next_Level and Restart do.
        Assert.Equal(0f, f.World.Time.TimeScale);
    }

    [Fact]
    public void LeavingWithSoundOff_KeepsTheListenerAsItWas()
    {
        var f = FinishedMission(s => { });
        // With the sound setting off, Next_Level must leave the listener paused; with it on, the
        // same call resumes it.
        GameManager.sound = false;
        f.World.GetService<AudioSystem>().ListenerPaused = true;
        f.Game.Next_Level();
        Assert.True(f.ListenerPaused);
    }

    // A completed mission with the complete dialog up and the listener paused, as after a pause.
    static MissionFixture FinishedMission(Action<MissionSetup> configure)
    {
        // The listener is paused after the completion, so this is the state that the leaving call
        // meets.
        var f = MissionFixture.Started(configure);
        f.Run(2);
        f.Game.LevelCompleted();
        f.World.GetService<AudioSystem>().ListenerPaused = true;
        return f;
    }
}
