using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;
using Strikepoint.Game.Tests.Support;
using Strikepoint.Game.Ui;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>
/// The objective markers on a running mission's HUD, over targets placed round the player's view: a
/// ring with label and distance over a target in view, an arrow at the edge for one out of view.
/// </summary>
public sealed class ObjectiveMarkerTests
{
    sealed class Run
    {
        public MissionFixture F = null!;
        public ObjectiveMarkers Markers = null!;
        public Transform View = null!;

        public ObjectiveMarkers.Slot Slot(int i) => Markers.Slots[i];

        /// <summary>A shown target whose marker point lies <paramref name="ahead"/>, <paramref name="right"/> and <paramref name="up"/> metres from the eyes, in the view's axes.</summary>
        public ObjectiveTarget Target(string label, float ahead, float right = 0f, float up = 0f, ObjectiveKind kind = ObjectiveKind.Reach)
        {
            var go = new GameObject("Target_" + label);
            var t = go.AddComponent<ObjectiveTarget>(o => { o.label = label; o.kind = kind; });
            Move(t, ahead, right, up);
            return t;
        }

        public void Move(ObjectiveTarget t, float ahead, float right = 0f, float up = 0f) =>
            t.Transform.Position = View.Position + View.Forward * ahead + View.Right * right + View.Up * up - new Vector3(0f, t.height, 0f);
    }

    static Run Running(Action<MissionSetup>? setup = null)
    {
        var r = new Run { F = MissionFixture.Started(setup) };
        r.F.Run(2);
        r.Markers = r.F.World.FindFirst<CombatHud>()!.Objectives;
        r.View = r.F.Player.GetComponentInChildren<Camera>()!.Transform;
        return r;
    }

    [Fact]
    public void A_target_in_view_gets_a_ring_over_it_with_its_label_and_its_distance_in_metres()
    {
        var r = Running();
        var t = r.Target("Reach the radio mast", ahead: 20f);
        r.F.Run(1);

        var slot = r.Slot(0);
        Assert.Same(t, slot.Target);
        Assert.True(slot.Root.ActiveInHierarchy);
        Assert.True(slot.Ring.ActiveInHierarchy);
        Assert.False(slot.AtEdge);
        Assert.Equal("Reach the radio mast", slot.Name.Text);
        Assert.Equal("20 m", slot.Distance.Text);
        Assert.True(Vector2.Distance(slot.Position, new Vector2(640f, 360f)) < 1f, $"the ring stands at {slot.Position}");
        // The label box stands above the ring and is wide enough for the label at its size.
        var box = slot.Box.RectTransform;
        Assert.True(box.AnchoredPosition.Y < -30f, $"box at {box.AnchoredPosition}");
        Assert.True(box.SizeDelta.X > slot.Name.FontSize * 0.5f * t.label.Length, $"box {box.SizeDelta.X} wide");

        // To the right and up in view: the ring follows it on the screen; the distance follows the walk.
        r.Move(t, ahead: 35f, right: 6f, up: 2f);
        r.F.Run(1);
        Assert.Equal("36 m", slot.Distance.Text);
        Assert.True(slot.Position.X > 700f && slot.Position.Y < 340f, $"the ring stands at {slot.Position}");
        Assert.False(slot.AtEdge);
        Assert.Null(r.Slot(1).Target);

        // High in view, above where an edge arrow would stand: still in view, so still the ring over it.
        r.Move(t, ahead: 20f, up: 9f);
        r.F.Run(1);
        Assert.False(slot.AtEdge);
        Assert.InRange(slot.Position.Y, r.Markers.ScreenMargin, r.Markers.EdgeInset.Y);
    }

    // Where the target lies from the eyes (view axes) and which way the edge arrow must point on the screen.
    [Theory]
    [InlineData(0f, 20f, 0f, 1280, 720, 1f, 0f)]       // square to the right
    [InlineData(5f, -20f, 0f, 1280, 720, -1f, 0f)]     // far to the left
    [InlineData(-10f, 3f, 0f, 1280, 720, 1f, 0f)]      // behind, a little to the right: turn right
    [InlineData(-10f, -3f, 0f, 1280, 720, -1f, 0f)]    // behind, a little to the left: turn left
    [InlineData(-10f, 0f, 0f, 1280, 720, 0f, 1f)]      // straight behind: down
    [InlineData(4f, 0f, 30f, 1280, 720, 0f, -1f)]      // high above
    [InlineData(5f, 12f, 12f, 1280, 720, 0.59f, -0.81f)] // up and to the right, off the top edge
    [InlineData(-20f, -3f, 30f, 1280, 720, -0.2f, -0.98f)] // behind, high, a little to the left
    [InlineData(0f, 20f, 0f, 1920, 1080, 1f, 0f)]      // a larger window, the same layout scaled
    [InlineData(0f, 20f, 0f, 1600, 720, 1f, 0f)]       // a wider window: the arrow at its real right edge
    public void A_target_out_of_view_gets_an_arrow_at_the_screen_edge_pointing_the_way(float ahead, float right, float up, int width, int height, float dirX, float dirY)
    {
        var r = Running();
        r.F.World.GetService<UiSystem>().SetScreenSize(width, height);
        var t = r.Target("Free the hostage", ahead, right, up, ObjectiveKind.Escort);
        r.F.Run(1);

        var slot = r.Slot(0);
        Assert.Same(t, slot.Target);
        Assert.True(slot.AtEdge);
        Assert.True(slot.Arrow.GameObject.ActiveInHierarchy);
        Assert.False(slot.Ring.ActiveInHierarchy);
        Assert.Equal("Free the hostage", slot.Name.Text);
        Assert.Equal(((int)MathF.Round(new Vector3(ahead, right, up).Length())).ToString() + " m", slot.Distance.Text);

        var canvas = slot.Rect.Canvas!.Size;
        var inset = r.Markers.EdgeInset;
        var p = slot.Position;
        var way = Vector2.Normalize(new Vector2(dirX, dirY));
        // On the edge of the inset box, the way from the screen's middle.
        bool onSide = MathF.Abs(p.X - inset.X) < 0.1f || MathF.Abs(p.X - (canvas.X - inset.X)) < 0.1f;
        bool onTopOrBottom = MathF.Abs(p.Y - inset.Y) < 0.1f || MathF.Abs(p.Y - (canvas.Y - inset.Y)) < 0.1f;
        Assert.True(onSide || onTopOrBottom, $"the arrow stands at {p}, off the edge");
        Assert.InRange(p.X, inset.X - 0.1f, canvas.X - inset.X + 0.1f);
        Assert.InRange(p.Y, inset.Y - 0.1f, canvas.Y - inset.Y + 0.1f);
        Assert.True(Vector2.Dot(Vector2.Normalize(p - canvas * 0.5f), way) > 0.95f, $"the arrow stands at {p}");

        // The arrow's sprite points up; its turn (counter-clockwise positive) must bring it round to the way.
        float turn = slot.Arrow.Transform.LocalEulerAngles.Z * MathF.PI / 180f;
        var pointing = new Vector2(-MathF.Sin(turn), -MathF.Cos(turn)); // up turned counter-clockwise on a y-down screen
        Assert.Equal(slot.Arrow.Transform.LocalEulerAngles.Z, slot.ArrowBack.Transform.LocalEulerAngles.Z, 3); // the backing turns with it
        Assert.True(Vector2.Dot(pointing, way) > 0.95f, $"the arrow points {pointing}");
        // The label stands inward of the arrow, on the canvas.
        var box = slot.Box.RectTransform;
        var boxAt = p + box.AnchoredPosition;
        Assert.True(Vector2.Dot(boxAt - p, way) < -20f, $"the box stands at {boxAt}, the arrow at {p}");
        Assert.InRange(boxAt.X - box.SizeDelta.X * 0.5f, 0f, canvas.X);
        Assert.InRange(boxAt.X + box.SizeDelta.X * 0.5f, 0f, canvas.X);
    }

    [Fact]
    public void Only_shown_targets_are_marked_and_a_hidden_one_gives_its_marker_back()
    {
        var r = Running();
        var first = r.Target("Reach the gate", ahead: 15f, right: -3f);
        var second = r.Target("Break the barrier", ahead: 25f, right: 4f, kind: ObjectiveKind.Destroy);
        r.F.Run(1);
        Assert.Same(first, r.Slot(0).Target);
        Assert.Same(second, r.Slot(1).Target);
        Assert.Equal(2, ObjectiveTargets.Current!.Count);

        first.GameObject.SetActive(false);
        r.F.Run(1);
        Assert.Equal(1, ObjectiveTargets.Current!.Count);
        Assert.Same(second, r.Slot(0).Target);
        Assert.Equal("Break the barrier", r.Slot(0).Name.Text);
        Assert.Null(r.Slot(1).Target);
        Assert.False(r.Slot(1).Root.ActiveSelf);

        second.Enabled = false;
        first.GameObject.SetActive(true);
        r.F.Run(1);
        Assert.Same(first, r.Slot(0).Target);
        Assert.Equal("Reach the gate", r.Slot(0).Name.Text);
        Assert.Equal(1, ObjectiveTargets.Current!.Count);
    }

    [Fact]
    public void The_markers_hide_with_the_HUD_under_the_briefing_the_pause_and_the_result()
    {
        var f = MissionFixture.Load();
        var markers = f.World.FindFirst<CombatHud>()!.Objectives;
        var view = f.Player.GetComponentInChildren<Camera>()!.Transform;
        var go = new GameObject("Mast");
        go.AddComponent<ObjectiveTarget>(o => o.label = "Reach the mast");
        go.Transform.Position = view.Position + view.Forward * 12f;
        f.Run(1);
        Assert.False(markers.Slots[0].Root.ActiveInHierarchy); // the objective dialog is up

        f.Game.StartGame();
        f.Run(1);
        Assert.True(markers.Slots[0].Root.ActiveInHierarchy);

        f.Game.Pause();
        f.Run(1);
        Assert.False(markers.Slots[0].Root.ActiveInHierarchy);
        f.Game.Resume();
        f.Run(1);
        Assert.True(markers.Slots[0].Root.ActiveInHierarchy);

        f.Game.LevelFailed();
        f.Run(1);
        Assert.False(markers.Slots[0].Root.ActiveInHierarchy);
    }

    [Fact]
    public void A_changing_distance_and_a_moving_marker_allocate_nothing_in_a_steady_frame()
    {
        var r = Running();
        var near = r.Target("Reach the mast", ahead: 5f);
        var away = r.Target("Deliver the crate", ahead: -5f, right: 2f, kind: ObjectiveKind.Deliver);
        r.F.Run(2);
        var slot = r.Slot(0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++)
        {
            // One walks away a metre every few frames and swings across the view; the other circles behind.
            r.Move(near, ahead: 5f + i * 0.3f, right: MathF.Sin(i * 0.05f) * 40f);
            r.Move(away, ahead: -5f - i * 0.1f, right: MathF.Cos(i * 0.1f) * 6f);
            r.Markers.LateUpdate();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.NotEqual("5 m", slot.Distance.Text);
    }
}
