namespace Strikepoint.Game.Level;

/// <summary>
/// What <see cref="SquadMemberSetter"/> needs of the tactical AI kit's squad captain: its member list,
/// the followers it commands. The kit's captain component implements it; the setter hands over its own
/// array, so whoever holds the captain and the setter sees the same list.
/// </summary>
public interface ISquadCaptain
{
    /// <summary>The followers this captain commands, in formation order.</summary>
    IFormationFollower[] SquadMembers { get; set; }
}
