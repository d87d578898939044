using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Game.Player;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.FirstPerson;
using Strikepoint.Kits.Weapons;

namespace Strikepoint.Game.Tests.Player;

/// <summary>An enemy stand-in with hit points.</summary>
public sealed class Body : Component, IDamageable
{
    public float hitPoints = 100f;
    public int Blows;
    public bool IsDead => hitPoints <= 0f;

    public void TakeHit(float amount, in Hit hit)
    {
        if (IsDead || !(amount > 0f) || !float.IsFinite(amount)) return;
        Blows++;
        hitPoints -= amount;
    }
}

/// <summary>
/// The player's rig with the real weapon holder under its camera (eye at 1.6 m, looking along +Z), the
/// mission's sound board with a named reload clip, a wall 40 m ahead and, where asked, a body whose
/// single zone stands in the line of sight at a set distance.
/// </summary>
public sealed class LoadoutFixture
{
    public World World = null!;
    public readonly FirstPersonInput Input = new();
    public WeaponHolder.Parts Parts = null!;
    public Body? Target;
    public SoundCall Board = null!;

    public static LoadoutFixture Load(int gunNum, BodyRegion? zone = null, float distance = 10f, float hitPoints = 100f, float multiplier = 1f)
    {
        GameManager.ResetForNewRun();
        SoundCall.instance = null;
        GameManager.GunNum = gunNum;
        var f = new LoadoutFixture();
        f.World = TestWorld.Load(_ =>
        {
            f.Board = SoundBoardBuilder.Build().GetComponent<SoundCall>()!;
            f.Board.ReloadSound = new AudioClip("ReloadSound", ClipLibrary.UiClick().Samples);
            var wall = new GameObject("Wall");
            wall.Transform.LocalPosition = new Vector3(0, 1.5f, 40f);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(30, 4, 1));

            if (zone is { } region)
            {
                var enemy = new GameObject("Enemy") { Tag = "Enemy" };
                enemy.Transform.LocalPosition = new Vector3(0, 0, distance);
                f.Target = enemy.AddComponent<Body>(b => b.hitPoints = hitPoints);
                var part = new GameObject(region.ToString(), enemy.Transform) { Layer = WeaponLayers.HitZones };
                part.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
                part.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f, 0.4f, 0.4f));
                part.AddComponent<HitZone>(h => { h.Region = region; h.Multiplier = multiplier; });
            }

            var player = new GameObject("Player") { Tag = "Player", Layer = 8 };
            var eye = new GameObject("Main Camera", player.Transform);
            eye.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            f.Parts = WeaponHolder.Build(eye.Transform, f.Input);
        });
        f.World.Step(TestWorld.Frame); // the start steps: the list selects the equipped gun
        return f;
    }

    public WeaponsList List => Parts.List;
    public Weapon Current => Parts.List.Current!;

    /// <summary>Makes every gun's aim dead straight, so a shot goes where the eye looks.</summary>
    public void Steady()
    {
        foreach (var w in Parts.Weapons)
        {
            w.Stats.HipSpread = w.Stats.AimSpread = 0f;
            w.Stats.BloomPerShot = w.Stats.MoveSpread = 0f;
        }
    }

    /// <summary>One pull of the trigger (a frame pressed), then the trigger let go for <paramref name="restFrames"/> frames.</summary>
    public void Pull(int restFrames = 30)
    {
        Input.FireHeld = Input.FirePressed = true;
        World.Step(TestWorld.Frame);
        Input.FireHeld = Input.FirePressed = false;
        World.Run(restFrames);
    }

    public List<string> Sounds()
    {
        var audio = World.GetService<AudioSystem>();
        var names = new List<string>();
        for (int i = 0; i < audio.VoiceCount; i++) names.Add(audio.GetVoice(i).Clip.Name);
        return names;
    }
}
