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

/// <summary>Receives the animator's inverse-kinematics pass of its object.</summary>
public interface IAnimatorIK { void OnAnimatorIK(int layerIndex); }
