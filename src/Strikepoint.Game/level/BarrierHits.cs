using Strikepoint.Engine;
using Strikepoint.Kits.Combat;

namespace Strikepoint.Game.Level;

/// <summary>
/// Turns the shots that hit a barrier into its blows: every <see cref="DamagePerPiece"/> of shot damage
/// is one <see cref="BarrierDestroyer.DamageBarrier"/>. Once the way is open it takes no more shots.
/// <see cref="Opened"/> is raised in the frame it is first seen open.
/// </summary>
public sealed class BarrierHits : Component, IDamageable, IUpdate
{
    public BarrierDestroyer? Barrier;
    public float DamagePerPiece = 20f;
    /// <summary>Raised once, on the blow that opens the way.</summary>
    public SceneEvent Opened = new();

    float taken;
    bool open;

    public bool IsDead => open || (Barrier != null && Barrier && Barrier.IsOpen);

    public void TakeHit(float amount, in Hit hit)
    {
        if (open || !float.IsFinite(amount) || amount <= 0f || Barrier == null || !Barrier) return;
        // The player's shots break it; the enemies' stray rounds do not.
        if (hit.Source != null && !hit.Source.CompareTag("Player")) return;
        taken += amount;
        while (taken >= DamagePerPiece && !Barrier.IsOpen)
        {
            taken -= DamagePerPiece;
            Blow();
        }
    }

    // However the barrier was broken (shots, a charge, a scene event calling it), the event follows.
    public void Update()
    {
        if (open || Barrier == null || !Barrier || !Barrier.IsOpen) return;
        open = true;
        Opened.Invoke();
    }

    /// <summary>One blow (a shot's worth, or a charge set off against it).</summary>
    public void Blow()
    {
        if (Barrier == null || !Barrier || Barrier.IsOpen) return;
        Barrier.DamageBarrier();
    }
}
