namespace Strikepoint.Engine;

/// <summary>
/// A per-world subsystem (UI input, audio, ...) that takes part in every frame: before the components'
/// start and per-frame steps, and after their late steps.
/// </summary>
public interface IFrameSystem
{
    void BeforeUpdate();
    void AfterLateUpdate();
}

/// <summary>A subsystem that needs to know its world; told once, right after it is made.</summary>
public interface IWorldBound
{
    void Bind(World world);
}
