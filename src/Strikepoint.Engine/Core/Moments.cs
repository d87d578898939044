namespace Strikepoint.Engine;

/// <summary>A component that takes a step every frame. Only components that ask for it are visited.</summary>
public interface IUpdate { void Update(); }

/// <summary>A component that takes a step every frame after every <see cref="IUpdate"/> and routine.</summary>
public interface ILateUpdate { void LateUpdate(); }

/// <summary>Receives the animator's inverse-kinematics pass of its object.</summary>
public interface IAnimatorIK { void OnAnimatorIK(int layerIndex); }
