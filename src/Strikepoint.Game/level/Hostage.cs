using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Animation;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.Platform;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Level;

/// <summary>
/// A hostage to escort: farther than 4 units from the player it runs after them on the navigation
/// layer ("idle" false); within 4 units (4 itself included) it stops and stands ("idle" true).
/// Without a navigation agent or a player in the scene it says so once and stands.
/// </summary>
public sealed class Hostage : Component, IUpdate
{
    public const float CloseEnough = 4f;
    static readonly int Idle = Animator.StringToHash("idle");

    Animator? anim;
    Transform? Player;
#pragma warning disable CS0169, IDE0051 // declared for the scenes' sake; the hostage always follows
    bool follow;
#pragma warning restore CS0169, IDE0051
    NavAgent? agent;

    /// <summary>The "idle" parameter as the animator has it: standing (true) or running after the player.</summary>
    public bool IsIdle => anim == null || !anim || anim.GetBool(Idle);

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        Player = FindFirst<FirstPersonPlayer>()?.Transform;
        agent = GetComponent<NavAgent>();
        if (agent == null) Log.Warning($"{this}: no NavAgent on the hostage; it stands where it is");
        else if (Player == null) Log.Warning($"{this}: no player in the scene to follow; the hostage stands where it is");
    }

    public void Update()
    {
        if (agent == null || !agent || Player == null || !Player.GameObject)
        {
            if (anim) anim!.SetBool(Idle, true);
            return;
        }
        var here = Transform.Position;
        var there = Player.Position;
        bool far = Vector3.Distance(here, there) > CloseEnough;
        agent.SetDestination(far ? there : here);
        if (anim) anim!.SetBool(Idle, !far);
    }
}
