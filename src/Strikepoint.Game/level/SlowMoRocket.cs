using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.Tween;

namespace Strikepoint.Game.Level;

/// <summary>
/// The rocket of a scripted set piece. Within 10 units of its <see cref="Target"/> the game drops into
/// slow motion (0.3) and the slow-motion camera takes over; when it strikes an object tagged "Player"
/// the scene blows apart (the rocket, the player and the jeep's stop collider go, time runs at 1 again,
/// the blast shows, <see cref="Meshes"/> fall as loose debris, the target stops on its path, the
/// destruction camera shows) and 5 seconds of game time later <see cref="PlayGame"/> hands control back.
/// </summary>
/// <remarks>
/// Its flight is the scene's business, but the hit is a collision: give the rocket a dynamic body
/// (no gravity) or it never meets the player's capsule, which physics moves kinematically. Leave its
/// continuous collision off: a swept body is stopped short of what it meets and reports no contact.
/// </remarks>
public sealed class SlowMoRocket : Component, IUpdate
{
    public const float SlowMotionDistance = 10f;
    public const float SlowMotionScale = 0.3f;
    public const float HandBackSeconds = 5f;

    /// <summary>Raised 5 seconds after the impact.</summary>
    public SceneEvent PlayGame = new();
    /// <summary>What the rocket flies at; it carries the path animation that moves it.</summary>
    public Transform? Target;
    /// <summary>Slow-motion camera, shown when the rocket is close.</summary>
    public GameObject? Cam;
    /// <summary>Camera hidden when the rocket is close.</summary>
    public GameObject? Cam2;
    /// <summary>Camera shown after the impact.</summary>
    public GameObject? destroyCam;
    /// <summary>Explosion shown at the impact.</summary>
    public GameObject? Blast;
    /// <summary>Hidden at the impact.</summary>
    public GameObject? jeepstopcollider;
    /// <summary>Hidden at the impact.</summary>
    public GameObject? Player;
    /// <summary>Pieces that become loose debris at the impact.</summary>
    public GameObject?[] Meshes = Array.Empty<GameObject?>();

    public void Update()
    {
        if (Target == null || !Target.GameObject) return;
        if (Vector3.Distance(Transform.Position, Target.Position) >= SlowMotionDistance) return;
        // A paused game (time scale 0) stays paused: the rocket slows time, it never starts it again.
        if (Time.TimeScale != 0f) Time.TimeScale = SlowMotionScale;
        Show(Cam, true);
        Show(Cam2, false);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag("Player")) return;
        GameObject.SetActive(false);
        Show(Player, false);
        Show(jeepstopcollider, false);
        Time.TimeScale = 1f;
        Show(Blast, true);
        foreach (var piece in Meshes)
            if (piece) LoosePieces.Loosen(piece!);
        if (Target != null && Target.GameObject) Tweens.Shared.PauseAll(Target.GameObject);
        Show(destroyCam, true);
        // Timed calls run on while their object is hidden, as the rocket is by now.
        Invoke(nameof(CallFunc), HandBackSeconds);
    }

    void CallFunc() => PlayGame.Invoke();

    static void Show(GameObject? go, bool shown)
    {
        if (go) go!.SetActive(shown);
    }
}
