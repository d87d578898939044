using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.UI;
using Strikepoint.Kits.Tween;

namespace Strikepoint.Game.Frontend;

/// <summary>
/// A mission button's attention animation: a marker above the button bobs up and down while the tween
/// plays. The selection code restarts it (from its beginning) or pauses it; a paused one is put away, so
/// no marker is left hanging half-way up.
/// </summary>
public sealed class AttentionTween : Component, ILateUpdate
{
    /// <summary>The marker that bobs; a child of the button, hidden while the tween is paused.</summary>
    public RectTransform? Marker;
    public float Height = 9f;
    public float Seconds = 0.8f;

    PathTween? tween;
    Vector2 home;
    // Asked for before the button was first shown (its tween is made then): played from there.
    bool wanted;

    /// <summary>Whether the animation is playing (or will, from when its button is first shown).</summary>
    public bool IsPlaying => tween != null ? tween.IsPlaying : wanted;

    protected override void Awake()
    {
        if (Marker == null) return;
        home = Marker.AnchoredPosition;
        var t = Marker.Transform;
        // The tween moves the marker's transform; the late step copies that offset into its rect.
        tween = Tweens.Shared.Path(t, new[] { t.Position + new Vector3(0f, -Height, 0f) }, Seconds, loop: true, ease: Ease.InOutSine);
        if (wanted) Restart();
        else Pause();
    }

    /// <summary>Plays the animation from its beginning.</summary>
    public void Restart()
    {
        wanted = true;
        if (tween == null || Marker == null) return;
        tween.Restart();
        Marker.GameObject.SetActive(true);
    }

    /// <summary>Stops the animation and puts the marker away.</summary>
    public void Pause()
    {
        wanted = false;
        if (tween == null || Marker == null) return;
        tween.Pause();
        Marker.AnchoredPosition = home;
        Marker.GameObject.SetActive(false);
    }

    public void LateUpdate()
    {
        if (Marker == null || !IsPlaying) return;
        var p = Marker.Transform.LocalPosition;
        Marker.AnchoredPosition = home + new Vector2(p.X, p.Y);
    }
}
