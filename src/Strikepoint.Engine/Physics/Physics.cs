using System.Numerics;

namespace Strikepoint.Engine;

/// <summary>Ray casts, shape casts, overlaps and layer rules for game code, on the current world's physics.</summary>
public static class Physics
{
    /// <summary>Every layer: the default mask of the queries.</summary>
    public const int AllLayers = ~0;

    static PhysicsWorld P => World.RequireCurrent().GetService<PhysicsWorld>();

    /// <summary>The mask of the given layers.</summary>
    public static int Mask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers) mask |= 1 << (layer & 31);
        return mask;
    }

    public static Vector3 Gravity
    {
        get => P.Gravity;
        set => P.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false) => P.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        bool includeTriggers = false) => P.Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>Every hit along the ray into <paramref name="results"/>, nearest first.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false) => P.RaycastAll(origin, direction, results, maxDistance, layerMask, includeTriggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false) => P.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, includeTriggers);

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false) =>
        P.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>Colliders overlapping a ball into a list the caller keeps (no allocation); returns the count.</summary>
    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = false) =>
        P.OverlapSphere(position, radius, results, layerMask, includeTriggers);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers, bool includeTriggers = false) =>
        P.CheckSphere(position, radius, layerMask, includeTriggers);

    public static bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = AllLayers, bool includeTriggers = false) =>
        P.CheckCapsule(point1, point2, radius, layerMask, includeTriggers);

    /// <summary>
    /// Makes the physics bodies and shapes of a hidden tree's colliders ahead (see <see cref="PhysicsWorld.Prepare"/>),
    /// so the frame that shows it makes none. Nothing in the tree wakes.
    /// </summary>
    public static void Prepare(GameObject hidden)
    {
        if (hidden.IsDestroyed || hidden.GetComponentInChildren<Collider>(includeHidden: true) == null) return;
        hidden.world.GetService<PhysicsWorld>().Prepare(hidden);
    }

    /// <summary>Keeps two layers' colliders from touching each other (or lets them again).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => P.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => P.GetIgnoreLayerCollision(a, b);
}
