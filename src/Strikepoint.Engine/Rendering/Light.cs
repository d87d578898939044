namespace Strikepoint.Engine.Rendering;

public enum LightKind { Directional, Point }

/// <summary>A sun (shining along its object's forward axis) or a point light with a range.</summary>
public sealed class Light : Component, ILiveListMember
{
    int registryIndex = -1;
    ref int ILiveListMember.LiveListSlot => ref registryIndex;

    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;

    protected internal override void OnEnable() => World.GetService<RenderRegistry>().Lights.Add(this);
    protected internal override void OnDisable() => World.GetService<RenderRegistry>().Lights.Remove(this);
}
