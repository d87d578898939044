using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Game.Player;

/// <summary>
/// Builds the player of the weapon set as a scene uses it:
/// <code>
/// Player (character controller, playercontroller, selector, body rotation, sounds)
///   Main Camera (camera, camera rotation: look and kick)
///     WeaponRoot (animator; the weapons hang here)
///   Head (animator)
/// </code>
/// </summary>
public static class WeaponSetRig
{
    public sealed class Options
    {
        public string Name { get; init; } = "Player";
        public Vector3 Position { get; init; }
        public float Yaw { get; init; }
        public float FieldOfView { get; init; } = 65f;
        public Color? ClearColor { get; init; }
        public Transform? Parent { get; init; }
    }

    public sealed record Parts(GameObject Root, playercontroller Player, CharacterController Controller, Camera Camera,
        CameraRotation CameraRotation, WeaponSelector Selector, BodyRotation Body, Transform WeaponRoot, Transform Head);

    public static Parts Build(Options? options = null)
    {
        var o = options ?? new Options();
        var root = o.Parent != null ? new GameObject(o.Name, o.Parent) : new GameObject(o.Name);
        root.Tag = "Player";
        root.Layer = 8;
        root.Transform.LocalPosition = o.Position;
        root.Transform.LocalEulerAngles = new Vector3(0f, o.Yaw, 0f);
        var controller = root.AddComponent<CharacterController>(c =>
        {
            c.radius = 0.4f;
            c.height = 2f;
            c.center = new Vector3(0f, 1f, 0f);
        });
        var selector = root.AddComponent<WeaponSelector>();
        var body = root.AddComponent<BodyRotation>();
        var player = root.AddComponent<playercontroller>();
        var eyes = new GameObject("Main Camera", root.Transform) { Tag = Camera.MainTag, Layer = 8 };
        eyes.Transform.LocalPosition = new Vector3(0f, 1.75f, 0f);
        var camera = eyes.AddComponent<Camera>(c =>
        {
            c.FieldOfView = o.FieldOfView;
            if (o.ClearColor is { } clear) c.ClearColor = clear;
        });
        var turn = eyes.AddComponent<CameraRotation>();
        var weapons = new GameObject("WeaponRoot", eyes.Transform) { Layer = 8 };
        var head = new GameObject("Head", root.Transform) { Layer = 8 };
        head.Transform.LocalPosition = new Vector3(0f, 1.75f, 0f);
        return new Parts(root, player, controller, camera, turn, selector, body, weapons.Transform, head.Transform);
    }
}
