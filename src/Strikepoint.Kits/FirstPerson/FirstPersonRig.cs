using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Kits.FirstPerson;

/// <summary>
/// Builds the player as scenes use it, wired up:
/// <code>
/// Player (root: input, character controller, body, player, look (yaw), footsteps and their audio)
///   Head (eye height; the look pitches it)
///     Main Camera (camera, camera control: bob, kick, zoom, lean)
///       Weapons (where the weapons hang; they fire from the camera)
/// </code>
/// </summary>
public static class FirstPersonRig
{
    public sealed class Options
    {
        public string Name { get; init; } = "Player";
        public string Tag { get; init; } = "Player";
        /// <summary>The player's layer: what its capsule and the rays aimed at it see.</summary>
        public int Layer { get; init; } = 8;
        public Vector3 Position { get; init; }
        public float Yaw { get; init; }
        public float FieldOfView { get; init; } = 65f;
        public Color? ClearColor { get; init; }
        public float Radius { get; init; } = 0.4f;
        /// <summary>Where the weapons hang from the camera.</summary>
        public Vector3 WeaponOffset { get; init; } = new(0.22f, -0.22f, 0.45f);
        public Transform? Parent { get; init; }
    }

    public sealed record Parts(GameObject Root, CharacterController Controller, FirstPersonInput Input, FirstPersonBody Body,
        FirstPersonPlayer Player, MouseLook Look, Footsteps Footsteps, Transform Head, Camera Camera, FirstPersonCamera CameraControl,
        Transform WeaponHolder);

    public static Parts Build(Options? options = null)
    {
        var o = options ?? new Options();
        var root = o.Parent != null ? new GameObject(o.Name, o.Parent) : new GameObject(o.Name);
        root.Tag = o.Tag;
        root.Layer = o.Layer;
        root.Transform.LocalPosition = o.Position;
        root.Transform.LocalEulerAngles = new Vector3(0f, o.Yaw, 0f);

        // The intent first: it is refreshed before anything steps, whatever the order below.
        var input = root.AddComponent<FirstPersonInput>();
        var controller = root.AddComponent<CharacterController>(c =>
        {
            c.radius = o.Radius;
            c.height = 1.8f;
            c.center = new Vector3(0f, 0.9f, 0f);
        });
        var player = root.AddComponent<FirstPersonPlayer>();

        var head = new GameObject("Head", root.Transform) { Layer = o.Layer };
        var eyes = new GameObject("Main Camera", head.Transform) { Tag = Camera.MainTag, Layer = o.Layer };
        var camera = eyes.AddComponent<Camera>(c =>
        {
            c.FieldOfView = o.FieldOfView;
            if (o.ClearColor is { } clear) c.ClearColor = clear;
        });
        var weapons = new GameObject("Weapons", eyes.Transform) { Layer = o.Layer };
        weapons.Transform.LocalPosition = o.WeaponOffset;

        var body = root.AddComponent<FirstPersonBody>(b =>
        {
            b.input = input;
            b.controller = controller;
            b.player = player;
            b.eyes = head.Transform;
            b.standingHeight = controller.height;
        });
        head.Transform.LocalPosition = new Vector3(0f, body.standingEyeHeight, 0f);
        var look = root.AddComponent<MouseLook>(l =>
        {
            l.pitchTarget = head.Transform;
            l.input = input;
            l.player = player;
        });
        var audio = root.AddComponent<AudioSource>();
        var steps = root.AddComponent<Footsteps>(f =>
        {
            f.body = body;
            f.controller = controller;
            f.source = audio;
        });
        var control = eyes.AddComponent<FirstPersonCamera>(c =>
        {
            c.playerObj = root;
            c.body = body;
            c.input = input;
            c.view = camera;
            c.look = look;
            c.fieldOfView = o.FieldOfView;
        });
        return new Parts(root, controller, input, body, player, look, steps, head.Transform, camera, control, weapons.Transform);
    }
}
