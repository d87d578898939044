using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.FirstPerson;
using Strikepoint.Kits.Tween;

namespace Strikepoint.Game.Level;

/// <summary>
/// A jeep that carries the player: <see cref="Ride"/> seats the player (their own walking stops; the
/// look stays theirs) and drives the jeep along <see cref="Path"/> at <see cref="Speed"/>;
/// <see cref="GetOut"/> puts them on their feet beside it. A rocket that stops the jeep stops its path.
/// </summary>
public sealed class JeepRide : Component, ILateUpdate
{
    public GameObject? Player;
    /// <summary>The player's walking, switched off while they ride.</summary>
    public FirstPersonBody? Body;
    /// <summary>Where the player's feet are while riding.</summary>
    public Transform? Seat;
    public Vector3[] Path = Array.Empty<Vector3>();
    public float Speed = 6f;
    /// <summary>Where the player stands after getting out, from the jeep's position.</summary>
    public Vector3 GetOutOffset = new(2.2f, 0f, 0f);

    /// <summary>The rocket that ends this ride, fired <see cref="RocketAfter"/> seconds of game time into it; none for a ride to its stop.</summary>
    public RocketFlight? Rocket;
    public float RocketAfter;

    bool riding;

    public bool Riding => riding;

    /// <summary>Seats the player and starts the drive.</summary>
    public void Ride()
    {
        if (riding || Seat == null) return;
        riding = true;
        if (Body) Body!.Enabled = false;
        Sit();
        float length = 0f;
        var from = Transform.Position;
        foreach (var p in Path) { length += Vector3.Distance(from, p); from = p; }
        if (Path.Length > 0 && length > 0f) Tweens.Shared.Path(Transform, Path, length / Speed, faceAlong: true);
        if (Rocket != null) Invoke(nameof(FireRocket), RocketAfter);
    }

    /// <summary>The player steps down beside the jeep and walks on their own again.</summary>
    public void GetOut()
    {
        if (!riding) return;
        riding = false;
        if (Player)
        {
            var at = Transform.Position + Vector3.Transform(GetOutOffset, Transform.Rotation);
            Player!.Transform.Position = new Vector3(at.X, 0f, at.Z);
        }
        if (Body) Body!.Enabled = true;
    }

    void FireRocket()
    {
        if (Rocket != null && Rocket) Rocket.Launch();
    }

    // After every move of the frame, so the player stays in the seat as the jeep drives on.
    public void LateUpdate()
    {
        if (riding) Sit();
    }

    void Sit()
    {
        if (Player && Seat != null) Player!.Transform.Position = Seat.Position;
    }
}
