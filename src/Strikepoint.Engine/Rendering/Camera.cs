namespace Strikepoint.Engine.Rendering;

/// <summary>A view into the world from its object's pose, looking along its forward axis.</summary>
public sealed class Camera : Component, ILiveListMember
{
    public const string MainTag = "MainCamera";

    int registryIndex = -1;
    ref int ILiveListMember.LiveListSlot => ref registryIndex;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.05f;
    public float Far = 400f;
    public Color ClearColor = new(0.55f, 0.7f, 0.85f);

    /// <summary>The camera drawn to the window: the first shown one tagged "MainCamera", else the first shown one.</summary>
    public static Camera? Main => World.Current?.FindService<RenderRegistry>()?.MainCamera;

    protected internal override void OnEnable() => World.GetService<RenderRegistry>().Cameras.Add(this);
    protected internal override void OnDisable() => World.GetService<RenderRegistry>().Cameras.Remove(this);
}
