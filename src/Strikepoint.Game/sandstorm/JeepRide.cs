using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.Tween;

namespace Strikepoint.Game.SandStorm;

/// <summary>
/// Drives the jeep it sits on along its path at a steady speed (the tweening kit's path animation, which
/// the rocket's hit stops where it stands), and fires the rocket once the jeep has come
/// <see cref="RocketAfter"/> metres. The chassis rocks a little on the sand as it goes.
/// </summary>
public sealed class JeepRide : Component, IUpdate
{
    public Vector3[] Path = Array.Empty<Vector3>();
    public float Speed = 7f;
    public float RocketAfter = 30f;
    public RocketFlight? Rocket;
    /// <summary>What rocks with the road (the jeep's body); null for none.</summary>
    public Transform? Body;

    PathTween? drive;
    float travelled;
    bool fired;

    /// <summary>Metres driven since the ride began.</summary>
    public float Travelled => travelled;
    public bool Driving => drive != null && drive.IsPlaying;
    public bool RocketFired => fired;

    /// <summary>Puts the jeep at the path's start and drives off.</summary>
    public void Begin()
    {
        if (Path.Length < 2 || !(Speed > 0f)) return;
        Transform.Position = Path[0];
        Transform.LookAt(Path[1]);
        float length = 0f;
        for (int i = 1; i < Path.Length; i++) length += Vector3.Distance(Path[i - 1], Path[i]);
        drive = Tweens.Shared.Path(Transform, Path[1..], length / Speed, faceAlong: true);
        travelled = 0f;
        fired = false;
    }

    public void Update()
    {
        if (!Driving) return;
        travelled += Speed * Time.DeltaTime;
        if (Body != null)
        {
            float t = travelled * 0.9f;
            Body.LocalEulerAngles = new Vector3(MathF.Sin(t * 1.7f) * 1.2f, 0f, MathF.Sin(t * 1.1f) * 1.6f);
        }
        if (!fired && travelled >= RocketAfter && Rocket != null)
        {
            fired = true;
            Rocket.Fire();
        }
    }
}
