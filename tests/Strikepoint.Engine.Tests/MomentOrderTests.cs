/*
 * Checks the order in which components get their creation, enable, start, update and removal steps
 * as a scene loads, objects are shown or hidden, and things are destroyed. Components write a line
 * per step into a Journal; a test steps the world frame by frame and compares what Take returns
 * since the last read. Fixture turns a short text into a scene, so that table-driven tests can
 * state many hierarchies briefly. Other tests build scenes by hand, some with Hook callbacks that
 * act in the middle of a frame. A last test checks that throwing steps are logged and do not stop
 * the others.
 */
namespace Strikepoint.Engine.Tests;

public sealed class MomentOrderTests
{
    /// <summary>
    /// Builds a scene from a short description: space-separated objects in creation order, each
    /// "Path[!][=label,label-]". A path "P/C" puts C under P (declared earlier), "!" hides the object,
    /// "-" after a label turns that component off. Without "=", the object has one component named
    /// after it ("D-" is an object D whose component is off).
    /// </summary>
    static Action<Scene> Fixture(string description, Journal journal, Dictionary<string, GameObject> objects) => _ =>
    {
        foreach (var token in description.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A token splits at "=" into path and labels: "P=a,b-" gives the path "P" and the
            // labels "a" and "b-". Without "=", labels stays null and the path alone describes the
            // single component.
            var (path, labels) = token.Split('=') is var halves && halves.Length == 2 ? (halves[0], halves[1].Split(',')) : (token, null);
            // A trailing dash on the path counts only when there are no labels. It is stripped
            // before "!" is looked for, so "!" has to stand in front of it: "D!-" is a hidden
            // object with its component off.
            bool componentOff = labels == null && path.EndsWith('-');
            path = path.TrimEnd('-');
            bool hidden = path.EndsWith('!');
            path = path.TrimEnd('!');
            int slash = path.LastIndexOf('/');
            string name = path[(slash + 1)..];
            // The parent is looked up by the last name before the final slash: for "A/C/E" that is
            // "C". Names therefore have to be unique within a description, and a parent must
            // already be in objects or the lookup throws.
            var go = slash < 0
                ? new GameObject(name, !hidden)
                : new GameObject(name, objects[path[..slash].Split('/')[^1]].Transform, !hidden);
            objects[name] = go;
            // The dash is put back on the default label so that both forms go through the same
            // decoding: "D-" records as "D" with enabled false.
            foreach (var label in labels ?? new[] { name + (componentOff ? "-" : "") })
                go.Record(journal, label.TrimEnd('-'), enabled: !label.EndsWith('-'));
        }
    };

    /// <summary>
    /// An empty text gives an empty array, which is how a table row says that nothing may run.
    /// </summary>
    static string[] Lines(string expected) => expected.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Objects run depth first, parent before children and siblings in creation order: "A B A/C B/D
    /// A/C/E" gives A, C, E, B, D. Awake and OnEnable come as a pair per component, and the Starts
    /// all precede the first Update. A component that is off wakes but gets neither OnEnable nor
    /// Start; one on or under a hidden object gets nothing.
    /// </summary>
    [Theory]
    [InlineData("P P/C Q",
        "P.Awake P.OnEnable C.Awake C.OnEnable Q.Awake Q.OnEnable",
        "P.Start C.Start Q.Start P.Update C.Update Q.Update")]
    [InlineData("P Q P/C", // a child made after its parent's sibling still comes right after its parent
        "P.Awake P.OnEnable C.Awake C.OnEnable Q.Awake Q.OnEnable",
        "P.Start C.Start Q.Start P.Update C.Update Q.Update")]
    [InlineData("G=Gun,Sight",
        "Gun.Awake Gun.OnEnable Sight.Awake Sight.OnEnable",
        "Gun.Start Sight.Start Gun.Update Sight.Update")]
    [InlineData("H! H/K P",
        "P.Awake P.OnEnable",
        "P.Start P.Update")]
    [InlineData("P P/K! P/K/L",
        "P.Awake P.OnEnable",
        "P.Start P.Update")]
    [InlineData("D-",
        "D.Awake",
        "")]
    [InlineData("P=a,b- P/C",
        "a.Awake a.OnEnable b.Awake C.Awake C.OnEnable",
        "a.Start C.Start a.Update C.Update")]
    [InlineData("A B A/C B/D A/C/E",
        "A.Awake A.OnEnable C.Awake C.OnEnable E.Awake E.OnEnable B.Awake B.OnEnable D.Awake D.OnEnable",
        "A.Start C.Start E.Start B.Start D.Start A.Update C.Update E.Update B.Update D.Update")]
    public void SceneLoad_RunsEveryCreationAndEnableStep_BeforeAnyStart(string fixture, string loadFrame, string nextFrame)
    {
        var journal = new Journal();
        var objects = new Dictionary<string, GameObject>();
        var world = TestWorld.Create(("A", Fixture(fixture, journal, objects)));

        world.LoadScene("A");
        world.Step(TestWorld.Frame);
        Assert.Equal(Lines(loadFrame), journal.Take());

        world.Step(TestWorld.Frame);
        Assert.Equal(Lines(nextFrame), journal.Take());

        world.Step(TestWorld.Frame);
        Assert.DoesNotContain(journal.Take(), l => l.EndsWith(".Start") || l.EndsWith(".Awake"));
    }

    /// <summary>A change made between frames, once the scene is running, and what it runs then and in the next frame.</summary>
    [Theory]
    [InlineData("H! H/K", "show H", "H.Awake H.OnEnable K.Awake K.OnEnable", "H.Start K.Start H.Update K.Update")]
    [InlineData("H H/K!", "show K", "K.Awake K.OnEnable", "K.Start H.Update K.Update")]
    [InlineData("H! H/K-", "show H", "H.Awake H.OnEnable K.Awake", "H.Start H.Update")]
    [InlineData("D-", "enable D", "D.OnEnable", "D.Start D.Update")]
    [InlineData("P P/C", "hide P", "P.OnDisable C.OnDisable", "")]
    [InlineData("P P/C", "hide C", "C.OnDisable", "P.Update")]
    [InlineData("P P/C", "disable C", "C.OnDisable", "P.Update")]
    [InlineData("P P/C", "hide P,show P", "P.OnDisable C.OnDisable P.OnEnable C.OnEnable", "P.Update C.Update")]
    [InlineData("P P/C", "disable C,enable C", "C.OnDisable C.OnEnable", "P.Update C.Update")]
    [InlineData("P P/C!", "hide P,show C", "P.OnDisable", "")] // shown under a hidden parent: still asleep
    [InlineData("P! P/C!", "show C,show P", "P.Awake P.OnEnable C.Awake C.OnEnable", "P.Start C.Start P.Update C.Update")]
    public void ShowingHidingAndEnabling_RunTheirSteps(string fixture, string actions, string atOnce, string nextFrame)
    {
        var journal = new Journal();
        var objects = new Dictionary<string, GameObject>();
        var world = TestWorld.Load(Fixture(fixture, journal, objects));
        // Two frames let the first Start and Update steps pass, so that after Clear the journal
        // holds only what the actions cause.
        world.Run(2);
        journal.Clear();

        foreach (var action in actions.Split(','))
        {
            var (verb, name) = (action.Split(' ')[0], action.Split(' ')[1]);
            var go = objects[name];
            switch (verb)
            {
                case "show": go.SetActive(true); break;
                case "hide": go.SetActive(false); break;
                case "enable": go.GetComponent<Recorder>()!.Enabled = true; break;
                case "disable": go.GetComponent<Recorder>()!.Enabled = false; break;
            }
        }
        // Read before any step, because showing, hiding and enabling run their steps inside the
        // call itself. Start and Update wait for the next frame, and a component that has started
        // before does not start again: "hide P,show P" yields only updates there.
        Assert.Equal(Lines(atOnce), journal.Take());

        world.Step(TestWorld.Frame);
        Assert.Equal(Lines(nextFrame), journal.Take());
    }

    [Fact]
    public void ObjectShownDuringAnUpdate_StartsAtTheNextFrameStart_BeforeItsFirstUpdate()
    {
        var journal = new Journal();
        GameObject hidden = null!;
        int frame = 0;
        var world = TestWorld.Load(_ =>
        {
            // The counter makes the hook act in the second frame only, so the first frame can
            // prove that a hidden H records nothing.
            new GameObject("Switch").AddComponent<Hook>(h => h.AtUpdate = _ => { if (++frame == 2) hidden.SetActive(true); });
            hidden = new GameObject("H", active: false);
            hidden.Record(journal);
        });

        world.Step(TestWorld.Frame);
        Assert.Empty(journal.Take());

        world.Step(TestWorld.Frame); // Switch shows H after H's place in the list was walked
        Assert.Equal(new[] { "H.Awake", "H.OnEnable" }, journal.Take());

        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "H.Start", "H.Update" }, journal.Take());
    }

    /// <summary>
    /// Adding a component to an active object wakes it inside the Record call, with no frame in
    /// between; Start waits for the next step.
    /// </summary>
    [Fact]
    public void ComponentAddedAtRunTime_WakesAtOnce_AndStartsBeforeItsFirstUpdate()
    {
        var journal = new Journal();
        GameObject host = null!;
        var world = TestWorld.Load(_ => host = new GameObject("Host"));
        world.Step(TestWorld.Frame);

        host.Record(journal, "Late");
        Assert.Equal(new[] { "Late.Awake", "Late.OnEnable" }, journal.Take());

        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "Late.Start", "Late.Update" }, journal.Take());
    }

    [Fact]
    public void ObjectShownFromAStartStep_StartsInTheSameFrame_BeforeUpdates()
    {
        var journal = new Journal();
        GameObject hidden = null!;
        var world = TestWorld.Load(_ =>
        {
            // H becomes ready while the Start steps are under way and must still be picked up by
            // them, unlike an object shown from an Update.
            new GameObject("Opener").AddComponent<Hook>(h => h.AtStart = _ => hidden.SetActive(true));
            hidden = new GameObject("H", active: false);
            hidden.Record(journal);
        });

        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "H.Awake", "H.OnEnable", "H.Start", "H.Update" }, journal.Take());
    }

    [Fact]
    public void OneFrame_RunsStartsUpdatesTimedCallsRoutinesLateUpdates_ThenRemovals()
    {
        var journal = new Journal();
        FrameProbe probe = null!;
        var world = TestWorld.Load(_ => probe = new GameObject("Probe").AddComponent<FrameProbe>(p => p.Journal = journal));

        world.Step(TestWorld.Frame); // a routine's first step runs inside the call that starts it
        Assert.Equal(new[] { "Start", "Routine", "Update", "LateUpdate" }, journal.Take());

        // A delay of 0 does not fire in the frame that asked for it: "Timed" appears here, after
        // the updates and before the routines, and does not repeat.
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "Update", "Timed", "Routine", "LateUpdate" }, journal.Take());

        // Removal is asked for before the step, yet the probe still gets a full frame, and
        // OnDestroy closes it.
        EngineObject.Destroy(probe.GameObject);
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "Update", "Routine", "LateUpdate", "OnDestroy" }, journal.Take());
    }

    sealed class FrameProbe : Component, IUpdate, ILateUpdate
    {
        public Journal Journal = null!;
        protected internal override void Start()
        {
            Journal.Add("Start");
            Invoke(nameof(Timed), 0f);
            StartRoutine(Loop());
        }
        public void Update() => Journal.Add("Update");
        public void LateUpdate() => Journal.Add("LateUpdate");
        void Timed() => Journal.Add("Timed");
        protected internal override void OnDestroy() => Journal.Add("OnDestroy");

        /// <summary>
        /// Yielding null hands control back until the next frame, so the endless loop adds one line
        /// per frame.
        /// </summary>
        System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                Journal.Add("Routine");
                yield return null;
            }
        }
    }

    // ---- removal ----

    [Fact]
    public void Destroy_TakesEffectAtTheEndOfTheFrame_AndOthersStillUpdate()
    {
        var journal = new Journal();
        GameObject victim = null!;
        bool aliveInLaterUpdate = false, aliveInSameFrame = false;
        var world = TestWorld.Load(_ =>
        {
            // The creation order Killer, V, W, O matters: Killer asks for the removal before V has
            // updated, and W looks after it, so both checks fall between the request and its
            // effect at the end of the frame.
            new GameObject("Killer").AddComponent<Hook>(h => h.AtUpdate = _ =>
            {
                if (Time.FrameCount != 3) return;
                EngineObject.Destroy(victim);
                aliveInSameFrame = TestWorld.Alive(victim) && EngineObject.IsAlive(victim) && !victim.IsDestroyed;
            });
            victim = new GameObject("V");
            victim.Record(journal);
            new GameObject("W").AddComponent<Hook>(h => h.AtUpdate = _ =>
            {
                if (Time.FrameCount == 3) aliveInLaterUpdate = TestWorld.Alive(victim);
            });
            new GameObject("O").Record(journal);
        });
        world.Step(TestWorld.Frame);
        journal.Clear();

        world.Step(TestWorld.Frame); // frame 3
        // Both flags start as false, so they also prove that the hooks ran in frame 3.
        Assert.True(aliveInSameFrame);
        Assert.True(aliveInLaterUpdate);
        Assert.Equal(new[] { "V.Update", "O.Update", "V.OnDisable", "V.OnDestroy" }, journal.Take());
        Assert.False(TestWorld.Alive(victim));
        Assert.False(EngineObject.IsAlive(victim));
        Assert.False(TestWorld.Alive(victim.GetComponentAt(0)));

        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "O.Update" }, journal.Take());
    }

    [Fact]
    public void DestroyingAParent_RemovesItsChildren_AndTheyReadAsGone()
    {
        var journal = new Journal();
        GameObject parent = null!, child = null!, hiddenChild = null!;
        var world = TestWorld.Load(scene =>
        {
            parent = new GameObject("P");
            parent.Record(journal);
            child = new GameObject("C", parent.Transform);
            child.Record(journal);
            hiddenChild = new GameObject("H", parent.Transform, active: false);
            hiddenChild.Record(journal);
        });
        world.Step(TestWorld.Frame);
        journal.Clear();

        // Only the parent is asked to go, and until the frame ends its child still reads as alive.
        EngineObject.Destroy(parent);
        Assert.True(TestWorld.Alive(child));
        world.Step(TestWorld.Frame);

        // a hidden child never woke, so it has no removal steps to run
        Assert.Equal(new[] { "P.Update", "C.Update", "P.OnDisable", "P.OnDestroy", "C.OnDisable", "C.OnDestroy" }, journal.Take());
        // The removed child still hands out its component, which must read as destroyed along with
        // its object.
        foreach (var gone in new EngineObject[] { parent, child, hiddenChild, child.GetComponentAt(0) })
        {
            Assert.False(TestWorld.Alive(gone));
            Assert.True(gone.IsDestroyed);
        }
        Assert.Equal(0, world.ActiveScene.RootCount);
        Assert.Null(EngineObject.FindFirst<Recorder>());
    }

    [Fact]
    public void DestroyingOneComponent_LeavesTheObjectAndItsOtherComponents()
    {
        var journal = new Journal();
        GameObject go = null!;
        var world = TestWorld.Load(_ =>
        {
            go = new GameObject("G");
            go.Record(journal, "a");
            go.Record(journal, "b");
        });
        world.Step(TestWorld.Frame);
        journal.Clear();

        // Components are indexed in the order added, so 0 is "a". It still updates in the frame of
        // its removal, and then only its own OnDisable and OnDestroy run.
        var a = go.GetComponentAt(0);
        EngineObject.Destroy(a);
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "a.Update", "b.Update", "a.OnDisable", "a.OnDestroy" }, journal.Take());
        Assert.False(TestWorld.Alive(a));
        Assert.True(TestWorld.Alive(go));
        Assert.Equal(1, go.ComponentCount);

        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "b.Update" }, journal.Take());
    }

    [Fact]
    public void NullAndRemovedObjects_ReadTheSame()
    {
        // Null is accepted by both reads and by Destroy, so a caller need not tell a missing
        // object from a removed one.
        GameObject? nothing = null;
        Assert.False(TestWorld.Alive(nothing));
        Assert.False(EngineObject.IsAlive(nothing));
        EngineObject.Destroy(nothing); // harmless
    }

    [Fact]
    public void DestroyAskedTwice_RunsRemovalStepsOnce()
    {
        var journal = new Journal();
        GameObject go = null!;
        var world = TestWorld.Load(_ => { go = new GameObject("G"); go.Record(journal); });
        world.Step(TestWorld.Frame);
        journal.Clear();

        EngineObject.Destroy(go);
        EngineObject.Destroy(go);
        // The component is already due to go with its object, so asking for it separately must not
        // run its steps again. Two frames are run so that a late repeat would be counted too.
        EngineObject.Destroy(go.GetComponentAt(0));
        world.Run(2);
        Assert.Equal(1, journal.Count("G.OnDestroy"));
        Assert.Equal(1, journal.Count("G.OnDisable"));
    }

    [Fact]
    public void ChildThatLeavesItsParentInItsCreationStep_DoesNotKeepItsSiblingAsleep()
    {
        var journal = new Journal();
        var world = TestWorld.Load(_ =>
        {
            var rig = new GameObject("Rig");
            // Camera detaches itself while Rig's children are being woken, which shortens the list
            // under the walk. A walk that simply moved on from index 0 to 1 would pass over Gun,
            // now at index 0.
            new GameObject("Camera", rig.Transform).AddComponent<Hook>(h => h.AtAwake = self => self.Transform.SetParent(null));
            new GameObject("Gun", rig.Transform).Record(journal);
        });

        Assert.Equal(new[] { "Gun.Awake", "Gun.OnEnable" }, journal.Take());
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "Gun.Start", "Gun.Update" }, journal.Take());
    }

    // ---- errors ----

    [Fact]
    public void ThrowingSteps_AreLogged_AndEveryOtherComponentStillRuns()
    {
        var journal = new Journal();
        var world = TestWorld.Load(_ =>
        {
            // Faulty stands between two recorders, so After shows that each phase goes on past a
            // throw.
            new GameObject("Before").Record<LateRecorder>(journal);
            new GameObject("Faulty").AddComponent<Thrower>();
            new GameObject("After").Record<LateRecorder>(journal);
        });

        // Faulty keeps being called after it has thrown: a failed Awake does not prevent Start,
        // nor a failed Start the updates, so the total below covers each phase.
        world.Run(3);
        foreach (var line in new[] { "Before.Update", "After.Update", "Before.LateUpdate", "After.LateUpdate" })
            Assert.Equal(3, journal.Count(line));
        Assert.Equal(1, journal.Count("After.Start"));
        Assert.True(TestWorld.Logged("Faulty (Thrower) threw System.InvalidOperationException: update broke"));
        Assert.True(TestWorld.Logged("late update broke"));
        Assert.True(TestWorld.Logged("start broke"));
        Assert.True(TestWorld.Logged("awake broke"));
        Assert.Equal(8, world.ExceptionCount); // awake, start, three updates, three late updates
    }

    sealed class Thrower : Component, IUpdate, ILateUpdate
    {
        protected internal override void Awake() => throw new InvalidOperationException("awake broke");
        protected internal override void Start() => throw new InvalidOperationException("start broke");
        public void Update() => throw new InvalidOperationException("update broke");
        public void LateUpdate() => throw new InvalidOperationException("late update broke");
    }

    /// <summary>
    /// Note puts the component's label in front, giving lines such as "After.LateUpdate" beside the
    /// inherited steps.
    /// </summary>
    sealed class LateRecorder : Recorder, ILateUpdate
    {
        public void LateUpdate() => Note("LateUpdate");
    }
}
