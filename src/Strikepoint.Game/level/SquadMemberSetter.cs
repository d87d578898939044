using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Game.Level;

/// <summary>
/// Gives a squad captain its members when created: the captain's list becomes <see cref="squadMembers"/>
/// itself (the same array, not a copy), and the captain then commands exactly these followers.
/// </summary>
public sealed class SquadMemberSetter : Component
{
    /// <summary>The captain to configure (the tactical AI kit's squad captain).</summary>
    public SquadCaptain? captain;

    /// <summary>The members to give it.</summary>
    public FormationFollower[] squadMembers = Array.Empty<FormationFollower>();

    protected override void Awake()
    {
        if (captain == null || !captain)
        {
            Log.Warning($"{this}: no squad captain to give its {squadMembers.Length} member(s) to");
            return;
        }
        captain.squadMembers = squadMembers;
    }
}
