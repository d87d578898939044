using System.Collections;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Kits.Tween;

namespace Strikepoint.Kits.Fade;

/// <summary>
/// The world's one full-screen fader: a plain overlay on a canvas of its own above every other one,
/// and a queue of steps run one after the other — cover the screen, run a routine, uncover it.
/// <code>ScreenFader.Shared.FadeIn(1f).Then(this, MoveCamera).FadeOut(1f);</code>
/// Each step starts in the frame the one before it finished; a chain queued while another runs waits
/// for it. Each step runs on the clock it was asked with: scaled game time unless told otherwise, so it
/// stands still while the game is paused, or real time (<see cref="TweenTime.Unscaled"/>) for what must
/// play over a paused game, such as an ad's cover; an unscaled routine step counts its waits in real
/// time too. The overlay is made on first use, survives scene loads, is hidden while the screen is
/// clear and catches the pointer otherwise.
/// </summary>
public sealed class ScreenFader : IFrameSystem, IWorldBound
{
    /// <summary>The overlay canvas's sort order: above anything the game's own canvases use.</summary>
    public const int OverlaySortOrder = 30000;

    const double Epsilon = 1e-6;

    enum StepKind { Cover, Uncover, Routine }

    struct Step
    {
        public StepKind Kind;
        public float Duration;
        public TweenTime Time;
        public Component? Owner;
        public IEnumerator? Body;
        public Func<IEnumerator>? Factory;
    }

    World world = null!;
    readonly Queue<Step> waiting = new(8);
    Step current;
    bool hasCurrent, pumping, covered;
    double startedAt;
    float fromAlpha, alpha;
    Routine? routine;
    Color color = Color.Black;
    GameObject? root;
    RawImage? overlay;

    void IWorldBound.Bind(World world) => this.world = world;

    /// <summary>The fader of the current world (made on first use).</summary>
    public static ScreenFader Shared => World.RequireCurrent().GetService<ScreenFader>();

    /// <summary>The fader of <paramref name="world"/> (made on first use).</summary>
    public static ScreenFader For(World world) => world.GetService<ScreenFader>();

    /// <summary>How much the overlay covers the screen: 0 clear, 1 covered.</summary>
    public float Alpha => alpha;

    /// <summary>The overlay is up, however faintly: the screen is not clear.</summary>
    public bool Covers => alpha > 0f;

    /// <summary>
    /// Raised with <see cref="Covers"/>'s new value in the frame it changes, once the fader has moved on in
    /// that frame, so what listens can shut or open its controls before the next frame's input arrives.
    /// </summary>
    public event Action<bool>? CoveringChanged;

    /// <summary>A step is running or waiting.</summary>
    public bool IsBusy => hasCurrent || waiting.Count > 0;

    /// <summary>Steps not yet finished: the running one and those waiting behind it.</summary>
    public int QueueLength => waiting.Count + (hasCurrent ? 1 : 0);

    /// <summary>The overlay's colour (black unless set); its alpha is the fader's and is ignored here.</summary>
    public Color Color
    {
        get => color with { A = 1f };
        set
        {
            color = value with { A = 1f };
            ShowAlpha();
        }
    }

    /// <summary>The overlay image, once made; null before the first step was queued.</summary>
    public RawImage? Overlay => overlay ? overlay : null;

    /// <summary>
    /// Queues covering the screen over <paramref name="seconds"/> of <paramref name="time"/>, from however
    /// covered it is then.
    /// </summary>
    public ScreenFader FadeIn(float seconds, TweenTime time = TweenTime.Scaled) =>
        Enqueue(new Step { Kind = StepKind.Cover, Duration = seconds, Time = time });

    /// <summary>Queues uncovering the screen over <paramref name="seconds"/> of <paramref name="time"/>.</summary>
    public ScreenFader FadeOut(float seconds, TweenTime time = TweenTime.Scaled) =>
        Enqueue(new Step { Kind = StepKind.Uncover, Duration = seconds, Time = time });

    /// <summary>
    /// Queues a routine run with <paramref name="owner"/>'s StartRoutine; the next step starts once it has
    /// ended, or was stopped because the owner was disabled, hidden or removed. On
    /// <see cref="TweenTime.Unscaled"/> its <see cref="WaitForSeconds"/> count real time.
    /// </summary>
    public ScreenFader Then(Component owner, IEnumerator routine, TweenTime time = TweenTime.Scaled)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        return Enqueue(new Step { Kind = StepKind.Routine, Owner = owner, Body = routine, Time = time });
    }

    /// <summary>As <see cref="Then(Component, IEnumerator, TweenTime)"/>, the routine made only when its turn comes.</summary>
    public ScreenFader Then(Component owner, Func<IEnumerator> routine, TweenTime time = TweenTime.Scaled)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        return Enqueue(new Step { Kind = StepKind.Routine, Owner = owner, Factory = routine, Time = time });
    }

    ScreenFader Enqueue(in Step step)
    {
        EnsureOverlay();
        waiting.Enqueue(step);
        // An idle fader starts at once, so a fade asked for in a frame is timed from that frame.
        Pump();
        return this;
    }

    void IFrameSystem.BeforeUpdate() { }

    // After the late steps: a routine step that ended this frame hands over in the same frame.
    void IFrameSystem.AfterLateUpdate()
    {
        if (hasCurrent || waiting.Count > 0) Pump();
    }

    void Pump()
    {
        if (pumping) return; // a routine's first step queued more: the loop below picks it up
        pumping = true;
        try
        {
            while (true)
            {
                if (hasCurrent)
                {
                    if (!Advance()) break;
                    hasCurrent = false;
                    current = default;
                    routine = null;
                }
                if (waiting.Count == 0) break;
                current = waiting.Dequeue();
                hasCurrent = true;
                Begin();
            }
        }
        finally { pumping = false; }
        ShowAlpha();
    }

    void Begin()
    {
        startedAt = Now();
        fromAlpha = alpha;
        if (current.Kind != StepKind.Routine) return;
        var owner = current.Owner!;
        try
        {
            var body = current.Body ?? current.Factory!();
            // A stopped or refused routine reads as not running: the queue moves on.
            routine = body == null ? null
                : owner.StartRoutine(body, current.Time == TweenTime.Unscaled ? RoutineTime.Unscaled : RoutineTime.Scaled);
        }
        catch (Exception e)
        {
            Log.Error($"Screen fader: the routine step on {owner} threw {e}");
            routine = null;
        }
    }

    /// <summary>Moves the running step on; true once it has finished.</summary>
    bool Advance()
    {
        if (current.Kind == StepKind.Routine) return routine is not { IsRunning: true };
        float target = current.Kind == StepKind.Cover ? 1f : 0f;
        double elapsed = Now() - startedAt;
        if (!(current.Duration > 0f) || elapsed + Epsilon >= current.Duration)
        {
            alpha = target;
            return true;
        }
        alpha = fromAlpha + (target - fromAlpha) * (float)(elapsed / current.Duration);
        return false;
    }

    /// <summary>The running step's clock.</summary>
    double Now() => current.Time == TweenTime.Unscaled ? world.Time.UnscaledElapsed : world.Time.ScaledElapsed;

    void EnsureOverlay()
    {
        if (overlay) return;
        var was = World.Current;
        world.MakeCurrent(); // objects are made in the current world
        try
        {
            root = new GameObject("ScreenFader", active: alpha > 0f);
            RectTransform.Ensure(root);
            root.AddComponent<Canvas>(c => c.SortOrder = OverlaySortOrder);
            var image = new GameObject("Overlay", root.Transform);
            RectTransform.Fill(image);
            overlay = image.AddComponent<RawImage>(i => { i.Color = color with { A = alpha }; i.RaycastTarget = true; });
            EngineObject.DontDestroyOnLoad(root);
        }
        finally { was?.MakeCurrent(); }
    }

    void ShowAlpha()
    {
        if (covered != alpha > 0f)
        {
            covered = alpha > 0f;
            try { CoveringChanged?.Invoke(covered); }
            catch (Exception e) { Log.Error($"Screen fader: a listener to the cover's change threw {e}"); }
        }
        if (!overlay) return;
        overlay!.Color = color with { A = alpha };
        // Hidden while clear: it neither draws nor takes the pointer.
        root!.SetActive(alpha > 0f);
    }
}
