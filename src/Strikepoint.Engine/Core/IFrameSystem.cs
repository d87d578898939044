namespace Strikepoint.Engine;

/// <summary>
/// A per-world subsystem (UI input, audio, ...) that takes part in every frame: before the components'
/// start and per-frame steps, and after their late steps. Systems run in <see cref="Order"/>, lowest
/// first, the same order for both hooks; systems of equal order run in the order they were made.
/// docs/frame.md shows the whole frame.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Where this system runs among the others: one of <see cref="FrameOrder"/>'s values, or one between them.</summary>
    int Order => FrameOrder.Default;

    void BeforeUpdate();
    void AfterLateUpdate();
}

/// <summary>
/// A frame system that also takes part in every fixed step (physics): before the components' fixed
/// steps, and after them, where it reports the step's contacts to <see cref="World.Contacts"/>.
/// </summary>
public interface IFixedStepSystem : IFrameSystem
{
    void BeforeFixedUpdate();
    void AfterFixedUpdate();
}

/// <summary>
/// A frame system that also steps once a frame after the components' per-frame steps, timed calls and
/// routines, and before their late steps (the animators: they pose what Update decided, and late steps
/// see the pose).
/// </summary>
public interface ILateStepSystem : IFrameSystem
{
    void BeforeLateUpdate();
}

/// <summary>
/// The frame systems' places, lowest first. Gaps are left so a new system can sit between two.
/// </summary>
public static class FrameOrder
{
    /// <summary>Devices turned into what the game reads, before anything else looks at them.</summary>
    public const int Input = -300;

    /// <summary>Pointer and keys routed to controls before the components step, so a click is seen in the same frame.</summary>
    public const int UI = -200;

    /// <summary>Systems that name no place: the kits' tweens and fader.</summary>
    public const int Default = 0;

    /// <summary>Bodies and contacts; its fixed-step hooks bracket the components' fixed steps.</summary>
    public const int Physics = 100;

    /// <summary>Voices clocked after everything that may start one, and the device updated last.</summary>
    public const int Audio = 300;
}

/// <summary>A subsystem that needs to know its world; told once, right after it is made.</summary>
public interface IWorldBound
{
    void Bind(World world);
}
