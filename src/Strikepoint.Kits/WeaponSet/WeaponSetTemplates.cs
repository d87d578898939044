using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>
/// Ready templates for the weapon set's shots and blasts, in the game's low-poly look. Each is built
/// shown under a hidden holder (<see cref="Holder"/>), so it never acts itself and its copies, made at
/// the scene's root, are shown objects of their own. Guns take them as <see cref="WeaponSetGun.projectile"/>.
/// </summary>
public static class WeaponSetTemplates
{
    static readonly Material Tracer = new("BulletTracer", new Color(1f, 0.86f, 0.45f)) { Unlit = true };
    static readonly Material RocketBody = new("RocketBody", new Color(0.32f, 0.36f, 0.26f));
    static readonly Material RocketFlame = new("RocketFlame", new Color(1f, 0.62f, 0.2f)) { Unlit = true };
    static readonly Material GrenadeBody = new("GrenadeBody", new Color(0.24f, 0.3f, 0.2f));
    static readonly Material Fireball = new("Fireball", new Color(1f, 0.55f, 0.15f)) { Unlit = true };
    static readonly Material FireballHot = new("FireballHot", new Color(1f, 0.85f, 0.35f)) { Unlit = true };
    static readonly Material Smoke = new("BlastSmoke", new Color(0.25f, 0.22f, 0.2f));
    static readonly Material Flash = new("MuzzleFlash", new Color(1f, 0.9f, 0.55f)) { Unlit = true };

    /// <summary>A hidden object to keep templates under.</summary>
    public static Transform Holder(string name = "WeaponSet Templates") => new GameObject(name, active: false).Transform;

    static GameObject Piece(string name, Transform parent, PrimitiveMesh mesh, Material material, Vector3 at, Vector3 scale)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        return go;
    }

    /// <summary>A rifle bullet: a short glowing streak along its flight.</summary>
    public static GameObject Bullet(Transform holder, float speed = 250f, float damage = 25f)
    {
        var go = new GameObject("Bullet", holder);
        go.AddComponent<Bullet>(b => { b.speed = speed; b.damage = damage; });
        Piece("Streak", go.Transform, PrimitiveMesh.Cube, Tracer, new Vector3(0f, 0f, -0.45f), new Vector3(0.025f, 0.025f, 0.9f));
        return go;
    }

    /// <summary>A blast: a fireball that swells and fades and a flaring light; see <see cref="Explosion"/>.</summary>
    public static GameObject Explosion(Transform holder, float radius = 5f, float damage = 300f)
    {
        var go = new GameObject("Explosion", holder);
        var ball = Piece("Fireball", go.Transform, PrimitiveMesh.Sphere, Fireball, Vector3.Zero, Vector3.One);
        // Lumps round the ball, hot ones and a sooty one, so it reads as a blast and not a ball.
        Piece("Lump", ball.Transform, PrimitiveMesh.Sphere, FireballHot, new Vector3(0.32f, 0.22f, -0.2f), new Vector3(0.6f));
        Piece("Lump", ball.Transform, PrimitiveMesh.Sphere, FireballHot, new Vector3(-0.3f, 0.1f, -0.25f), new Vector3(0.55f));
        Piece("Lump", ball.Transform, PrimitiveMesh.Sphere, Fireball, new Vector3(0.05f, 0.38f, 0.2f), new Vector3(0.6f));
        Piece("Soot", ball.Transform, PrimitiveMesh.Sphere, Smoke, new Vector3(-0.1f, 0.5f, 0.3f), new Vector3(0.55f));
        var light = go.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.6f, 0.25f); l.Range = radius * 3f; l.Intensity = 0f; });
        go.AddComponent<Explosion>(e =>
        {
            e.radius = radius;
            e.damage = damage;
            e.fireball = ball.Transform;
            e.fireballSize = radius * 0.7f;
            e.flashLight = light;
        });
        return go;
    }

    /// <summary>A rocket that flies straight and blows up where it hits.</summary>
    public static GameObject Rocket(Transform holder, GameObject explosion, float speed = 35f)
    {
        var go = new GameObject("Rocket", holder);
        go.AddComponent<Projectile>(p => { p.speed = speed; p.radius = 0.12f; p.explosion = explosion; p.explodeOnImpact = true; p.lifeSeconds = 6f; });
        Piece("Body", go.Transform, PrimitiveMesh.Cube, RocketBody, Vector3.Zero, new Vector3(0.12f, 0.12f, 0.7f));
        Piece("Flame", go.Transform, PrimitiveMesh.Sphere, RocketFlame, new Vector3(0f, 0f, -0.42f), new Vector3(0.14f, 0.14f, 0.22f));
        return go;
    }

    /// <summary>A thrown grenade: it arcs, bounces, and blows up when its fuse runs out.</summary>
    public static GameObject Grenade(Transform holder, GameObject explosion, float speed = 16f, float fuseSeconds = 2.5f)
    {
        var go = new GameObject("Grenade", holder);
        go.AddComponent<Projectile>(p =>
        {
            p.speed = speed; p.gravity = 9.81f; p.radius = 0.08f; p.explosion = explosion;
            p.explodeOnImpact = false; p.fuseSeconds = fuseSeconds; p.bounciness = 0.35f;
        });
        Piece("Body", go.Transform, PrimitiveMesh.Sphere, GrenadeBody, Vector3.Zero, new Vector3(0.16f));
        return go;
    }

    /// <summary>A muzzle flash at <paramref name="at"/> on a gun (hidden until the gun fires), drawn in the held gun's pass.</summary>
    public static GameObject MuzzleFlash(Transform gun, Vector3 at, float size = 0.12f, RenderPass pass = RenderPass.Held)
    {
        var go = Piece("MuzzleFlash", gun, PrimitiveMesh.Sphere, Flash, at, new Vector3(size, size, size * 1.6f));
        go.GetComponent<MeshRenderer>()!.Pass = pass;
        go.SetActive(false);
        return go;
    }
}
