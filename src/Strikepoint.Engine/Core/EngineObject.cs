namespace Strikepoint.Engine;

/// <summary>
/// Base of everything that lives in a scene and can be removed. A removed object reads as gone:
/// <c>if (obj)</c> and <see cref="IsAlive"/> are false for null and for removed objects alike.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>True once the object's removal has taken effect (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed => destroyed;

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.destroyed;

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Removes a scene object (with its children) or a component at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj) => World.Current?.QueueDestroy(obj);

    /// <summary>Keeps a scene object (its root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => World.Current?.MarkPersistent(obj);

    /// <summary>The first component of type T on a shown object, or null.</summary>
    public static T? FindFirst<T>() where T : Component => World.Current?.FindFirst<T>();

    public static GameObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current?.FindAllWithTag(tag) ?? Array.Empty<GameObject>();

    /// <summary>Spawns a copy of a template object tree; references inside the tree point into the copy.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        World.RequireCurrent().Instantiate(template, parent, null, null);

    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        World.RequireCurrent().Instantiate(template, parent, position, rotation);

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = World.RequireCurrent().Instantiate(template.GameObject, parent, null, null);
        return (T)copy.ComponentAtSameIndex(template);
    }
}
