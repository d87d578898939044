using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Kits.TacticalAI;

/// <summary>
/// A squad's captain, beside its brain: its members walk in formation behind it while the squad is
/// calm, and the whole squad engages as soon as any of them does. The member list is scene data.
/// </summary>
public sealed class SquadCaptain : Component
{
    /// <summary>The members this captain commands, in formation order.</summary>
    public FormationFollower[] squadMembers = Array.Empty<FormationFollower>();
    /// <summary>Metres between the places of the formation.</summary>
    public float Spacing = 1.8f;

    /// <summary>Where member <paramref name="slot"/> walks: a wedge behind the captain, alternating left and right.</summary>
    public Vector3 SlotPosition(int slot)
    {
        int row = slot / 2 + 1;
        float side = (slot & 1) == 0 ? -1f : 1f;
        var local = new Vector3(side * Spacing * row * 0.8f, 0f, -Spacing * row);
        var f = Transform.Forward;
        f.Y = 0f;
        float yaw = f.LengthSquared() > 1e-8f ? MathF.Atan2(f.X, f.Z) : 0f;
        return Transform.Position + Vector3.Transform(local, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    /// <summary>Tells every member which captain and place is theirs (the list may have been replaced).</summary>
    internal void Muster()
    {
        var members = squadMembers;
        if (members == null) return;
        for (int i = 0; i < members.Length; i++)
        {
            var m = members[i];
            if (m == null || m.IsDestroyed) continue;
            m.Captain = this;
            m.Slot = i;
        }
    }

    /// <summary>The squad engages the player seen at <paramref name="at"/>: the captain and every live member.</summary>
    public void Engage(Vector3 at)
    {
        Muster();
        GetComponent<EnemyBrain>()?.JoinFight(at);
        var members = squadMembers;
        if (members == null) return;
        for (int i = 0; i < members.Length; i++)
            if (members[i] is { IsDestroyed: false } m) m.GetComponent<EnemyBrain>()?.JoinFight(at);
    }
}

/// <summary>A squad member, beside its brain: follows its captain's formation while calm.</summary>
public sealed class FormationFollower : Component
{
    /// <summary>The captain whose list holds this member (set by the captain).</summary>
    public SquadCaptain? Captain { get; internal set; }
    /// <summary>Its place in the formation.</summary>
    public int Slot { get; internal set; }
}
