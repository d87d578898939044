using Strikepoint.Engine;
using Strikepoint.Engine.Animation;

namespace Strikepoint.Game.Player;

/// <summary>Puts an animated gun's animator into its state "0" (the gun coming up) each time the gun is shown.</summary>
public sealed class GunFire : Component
{
    Animator? anim;

    protected override void Start() => anim = GetComponent<Animator>();

    // The first showing comes before the start step, when the animator is not known yet: it plays nothing.
    protected override void OnEnable()
    {
        if (anim != null) anim.Play("0");
    }
}
