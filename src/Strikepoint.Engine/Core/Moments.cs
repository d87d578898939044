namespace Strikepoint.Engine;

/// <summary>A component that takes a step every frame. Only components that ask for it are visited.</summary>
public interface IUpdate { void Update(); }

/// <summary>A component that takes a step every frame after every <see cref="IUpdate"/> and routine.</summary>
public interface ILateUpdate { void LateUpdate(); }

/// <summary>
/// A component that takes a step every fixed step: a set number of times a second of game time
/// (<see cref="Time.FixedDeltaTime"/> each), before the frame's per-frame steps. None run while time
/// stands still. Objects spawned and removed during a fixed step come and go after it.
/// </summary>
public interface IFixedUpdate { void FixedUpdate(); }

/// <summary>
/// Receives the inverse-kinematics pass of the animator on its object: once a frame for each of the
/// animator's layers that has an IK pass, after the animator has written that frame's pose into the
/// bones and before the late steps. There it sets goals on the animator (<c>SetIKPosition</c>,
/// <c>SetIKPositionWeight</c>, <c>SetIKRotation</c>, <c>SetIKRotationWeight</c>, <c>SetLookAtPosition</c>,
/// <c>SetLookAtWeight</c>); every weight is 0 when the pass starts, and the animator turns its rig's
/// limbs towards the goals right after. Only enabled components of a shown object are called.
/// </summary>
public interface IAnimatorIK { void OnAnimatorIK(int layerIndex); }
