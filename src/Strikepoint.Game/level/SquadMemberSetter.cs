using Strikepoint.Engine;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Game.Level;

/// <summary>
/// Gives a squad captain its members when created: the captain's list becomes <see cref="squadMembers"/>
/// itself (the same array, not a copy), and the captain then commands exactly these followers.
/// </summary>
public sealed class SquadMemberSetter : Component
{
    /// <summary>The captain to configure (the tactical AI kit's squad captain).</summary>
    public ISquadCaptain? captain;

    /// <summary>The members to give it.</summary>
    public IFormationFollower[] squadMembers = Array.Empty<IFormationFollower>();

    protected override void Awake()
    {
        if (captain == null || (captain is EngineObject o && !o))
        {
            Log.Warning($"{this}: no squad captain to give its {squadMembers.Length} member(s) to");
            return;
        }
        captain.SquadMembers = squadMembers;
    }
}
