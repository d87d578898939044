namespace Strikepoint.Game.Level;

/// <summary>
/// A squad member as <see cref="SquadMemberSetter"/> hands it to a captain: the tactical AI kit's
/// formation-follower component implements it. The setter asks nothing of it.
/// </summary>
public interface IFormationFollower { }
