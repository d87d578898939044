/*
 * Checks what EngineObject.Instantiate gives a copy of its own and what it leaves shared with the
 * template. The constructor builds a Drone with a Switch and a child Lamp, plus a Porch lamp
 * outside that tree, and each test adds its state or listeners before copying. Brain,
 * CarelessBrain and HalfCarefulBrain differ in how much their OnCopied hook renews, which decides
 * the warnings expected in the log. The listener tests then check which delegates are aimed at the
 * copy, which are kept as they are, and which make the copy fail.
 */
using Strikepoint.Engine.Platform;

namespace Strikepoint.Engine.Tests;

/// <summary>What a spawned copy owns and what it shares: its copy hook, the listeners of its events, and the warning for state left shared.</summary>
public sealed class CopyTests
{
    /// <summary>A plain object a component owns, such as a physics body or an agent handle.</summary>
    public sealed class Body
    {
        public float Mass = 1f;
    }

    /// <summary>Owns a dictionary, a set, a body and a list of bodies, and makes fresh ones for each copy.</summary>
    public sealed class Brain : Component
    {
        public Dictionary<string, int> Memory = new();
        public HashSet<string> Seen = new();
        public Body Body = new();
        public List<Body> Limbs = new() { new Body() };
        public GameObject Eye = null!;

        public Component? CopiedFrom;
        /// <summary>
        /// Set inside the hook, because only there can it show whether references were already
        /// remapped at that moment.
        /// </summary>
        public bool EyeWasTheCopysAtHook;
        public int Awakes, AwakesAtHook;

        protected internal override void Awake() => Awakes++;

        protected internal override void OnCopied(Component template)
        {
            CopiedFrom = template;
            // Eye is the lamp, a child of the object that holds the Brain. If Eye still pointed at
            // the template's lamp, its parent would be the template's Transform and this would be
            // false.
            EyeWasTheCopysAtHook = Eye.Transform.Parent == Transform;
            // Noted before the creation step, so the test can compare the count at the hook with
            // the final one whatever number the copy started from.
            AwakesAtHook = Awakes;
            var t = (Brain)template;
            Memory = new Dictionary<string, int>(t.Memory);
            Seen = new HashSet<string>(t.Seen);
            Body = new Body { Mass = t.Body.Mass };
            // Replaces the elements in place, which relies on the list already being the copy's
            // own. In a shared list this would swap the template's bodies too, and the later write
            // of 9 to the copy's first limb would show up in the template.
            for (int i = 0; i < Limbs.Count; i++) Limbs[i] = new Body { Mass = Limbs[i].Mass };
        }
    }

    /// <summary>The same state and no hook: every field but the marked one is left shared.</summary>
    public sealed class CarelessBrain : Component
    {
        public Dictionary<string, int> Memory = new();
        public HashSet<string> Seen = new();
        public Body Body = new();
        public Body[] Limbs = { new() };
        /// <summary>
        /// Stays the same object in template and copy, as the unmarked Body does, but the attribute
        /// keeps it out of the warnings.
        /// </summary>
        [SharedOnCopy] public Body Herd = new();
        public string Label = "drone";
        /// <summary>
        /// An array of plain numbers gets its own copy without a hook, unlike the array of bodies
        /// above.
        /// </summary>
        public int[] Numbers = { 1, 2 };
    }

    /// <summary>Its hook makes one field fresh and forgets another.</summary>
    public sealed class HalfCarefulBrain : Component
    {
        public Dictionary<string, int> Memory = new();
        public Body Body = new();

        /// <summary>
        /// Body is left alone on purpose. For Memory to go unreported, the check for shared fields
        /// has to look after this hook has run.
        /// </summary>
        protected internal override void OnCopied(Component template) => Memory = new();
    }

    public sealed class Lamp : Component
    {
        public int Flashes, Level;
        public void Flash() => Flashes++;
        public void Dim(int level) => Level = level;
    }

    /// <summary>Scene events and a delegate field, with listeners of every kind added by the tests.</summary>
    public sealed class Switch : Component
    {
        public readonly SceneEvent Pressed = new();
        public readonly SceneEvent<int> Turned = new();
        /// <summary>
        /// A bare delegate field, so that listeners held outside a SceneEvent are covered as well.
        /// </summary>
        public Action? OnFlip;
        public int OwnPresses;

        /// <summary>A lambda that captures only this component: it is an operation of the component.</summary>
        public void ListenToSelf() => Pressed.AddListener(() => OwnPresses++);

        /// <summary>A lambda that captures this component and a local: a closure.</summary>
        public void ListenWithStep(int step) => Pressed.AddListener(() => OwnPresses += step);
    }

    /// <summary>
    /// Static, so it outlives the test instance, and a test that reads it must first set it to
    /// zero.
    /// </summary>
    public static int StaticPresses;
    static void CountStaticPress() => StaticPresses++;

    readonly World world;
    GameObject root = null!, lampObject = null!;
    Lamp lamp = null!, outsideLamp = null!;
    Switch flip = null!;

    public CopyTests()
    {
        world = TestWorld.Load(_ =>
        {
            outsideLamp = new GameObject("Porch").AddComponent<Lamp>();
            root = new GameObject("Drone");
            root.Tag = "Drone";
            lampObject = new GameObject("Lamp", root.Transform);
            lamp = lampObject.AddComponent<Lamp>();
            flip = root.AddComponent<Switch>();
        });
        world.Step(TestWorld.Frame);
    }

    /// <summary>
    /// Finds the warnings by a phrase of their text, which must stay in step with the engine's
    /// wording: these lines are all the tests see of the log.
    /// </summary>
    static string[] CopyWarnings() => Log.Snapshot().Where(l => l.Contains("of a spawned copy")).ToArray();

    // ---- the copy hook ----

    [Fact]
    public void ACopyHook_GivesTheCopyItsOwnDictionarySetAndBodies()
    {
        // OnCopied reads Eye.Transform, so Eye has to be set before the component is copied.
        var brain = root.AddComponent<Brain>(b => b.Eye = lampObject);
        brain.Memory["door"] = 1;
        brain.Seen.Add("player");
        brain.Body.Mass = 70f;

        // Given a component, Instantiate copies the whole tree of its object and returns the
        // matching component of the copy.
        var copy = EngineObject.Instantiate(brain);
        copy.Memory["door"] = 2;
        copy.Memory["window"] = 3;
        copy.Seen.Add("dog");
        copy.Body.Mass = 5f;
        copy.Limbs[0].Mass = 9f;

        Assert.Equal(new Dictionary<string, int> { ["door"] = 1 }, brain.Memory);
        Assert.Equal(new[] { "player" }, brain.Seen);
        Assert.Equal(70f, brain.Body.Mass);
        Assert.Equal(1f, brain.Limbs[0].Mass);
        Assert.Empty(CopyWarnings());
    }

    [Fact]
    public void TheCopyHook_RunsOnTheCopy_AfterTheRemap_AndBeforeItsCreationStep()
    {
        var brain = root.AddComponent<Brain>(b => b.Eye = lampObject);

        var copy = EngineObject.Instantiate(brain);

        Assert.Same(brain, copy.CopiedFrom);
        // The hook is called on the copy only, never on the template it was made from.
        Assert.Null(brain.CopiedFrom);
        Assert.True(copy.EyeWasTheCopysAtHook);
        Assert.Equal(copy.AwakesAtHook + 1, copy.Awakes);
    }

    [Fact]
    public void FieldsLeftSharedWithTheTemplate_AreReportedOncePerTypeAndField()
    {
        var brain = root.AddComponent<CarelessBrain>();

        // Two copies with four shared fields each would give eight warnings if they were not
        // limited to one per type and field.
        var first = EngineObject.Instantiate(brain);
        EngineObject.Instantiate(brain);

        var warnings = CopyWarnings();
        // The space after the field name ends the match there, so a longer name with the same
        // beginning would not count.
        foreach (var field in new[] { "Memory", "Seen", "Body", "Limbs" })
            Assert.Single(warnings, w => w.Contains($"CarelessBrain.{field} "));
        Assert.Equal(4, warnings.Length); // not the marked one, the text or the numbers
        Assert.Contains("OnCopied", warnings[0]);
        Assert.Contains("[SharedOnCopy]", warnings[0]);
        // the copy still works as it did: the state is shared, as reported
        Assert.Same(brain.Memory, first.Memory);
        Assert.Same(brain.Herd, first.Herd);
        Assert.NotSame(brain.Numbers, first.Numbers);
    }

    [Fact]
    public void AHookThatMissesAField_LeavesOnlyThatFieldReported()
    {
        var brain = root.AddComponent<HalfCarefulBrain>();

        EngineObject.Instantiate(brain);

        Assert.Single(CopyWarnings(), w => w.Contains("HalfCarefulBrain.Body (Body)"));
        // The first check pins the field and its type; this one shows that Memory, renewed by the
        // hook, is not reported as well.
        Assert.Single(CopyWarnings());
    }

    // ---- delegate listeners ----

    [Fact]
    public void DelegateListenersOnATreeMember_AreAimedAtItsCopy()
    {
        flip.Pressed.AddListener(lamp.Flash);
        flip.Turned.AddListener(lamp.Dim);
        flip.OnFlip = lamp.Flash;
        // The same listener twice in one delegate: both entries must be aimed at the copy, so one
        // call flashes its lamp twice.
        flip.OnFlip += lamp.Flash;
        flip.ListenToSelf();

        var copy = EngineObject.Instantiate(flip);
        var copiedLamp = copy.GetComponentInChildren<Lamp>()!;
        copy.Pressed.Invoke();
        copy.Turned.Invoke(4);
        copy.OnFlip!();

        // One flash from Pressed and two from OnFlip. The template's lamp stays at zero, so no
        // listener was left aimed at it or called on both.
        Assert.Equal(3, copiedLamp.Flashes);
        Assert.Equal(4, copiedLamp.Level);
        Assert.Equal(1, copy.OwnPresses);
        Assert.Equal(0, lamp.Flashes);
        Assert.Equal(0, lamp.Level);
        Assert.Equal(0, flip.OwnPresses);

        flip.Pressed.Invoke(); // the template's own listeners are untouched
        Assert.Equal(1, lamp.Flashes);
        Assert.Equal(1, flip.OwnPresses);
        Assert.Equal(3, copiedLamp.Flashes);
    }

    [Fact]
    public void ADelegateListenerOnAnObjectOfTheTree_IsAimedAtTheObjectsCopy()
    {
        var toggled = new SceneEvent<bool>();
        var holder = root.AddComponent<Toggle>(t => t.Changed = toggled);
        // The listener's target is a GameObject here, not a component. The event is the one
        // already held by Changed, so it is copied along with the holder.
        toggled.AddListener(lampObject.SetActive);

        var copy = EngineObject.Instantiate(holder);
        copy.Changed.Invoke(false);

        Assert.False(copy.Transform.Find("Lamp")!.GameObject.ActiveSelf);
        Assert.True(lampObject.ActiveSelf);
    }

    public sealed class Toggle : Component
    {
        public SceneEvent<bool> Changed = null!;
    }

    [Fact]
    public void StaticAndOutsideListeners_AreKept()
    {
        StaticPresses = 0;
        var heard = new List<int>();
        flip.Pressed.AddListener(CountStaticPress);
        flip.Pressed.AddListener(outsideLamp.Flash);
        // The target is a plain list, neither a component nor an object of the tree, so it stays
        // as it is and both template and copy would add to the same list.
        flip.Turned.AddListener(heard.Add);
        flip.Turned.AddListener(n => heard.Add(n * 10)); // a closure over outside things only
        flip.Turned.AddListener(_ => StaticPresses++); // a lambda that captures nothing
        flip.OnFlip = outsideLamp.Flash;

        var copy = EngineObject.Instantiate(flip);
        copy.Pressed.Invoke();
        copy.Turned.Invoke(2);
        copy.OnFlip!();

        // One from CountStaticPress through Pressed and one from the lambda on Turned. The outside
        // lamp also gets two, from Pressed and OnFlip.
        Assert.Equal(2, StaticPresses);
        Assert.Equal(2, outsideLamp.Flashes);
        Assert.Equal(new[] { 2, 20 }, heard);
        Assert.Equal(0, lamp.Flashes);
    }

    /// <summary>
    /// Pairs the field that holds the listener with the name of what the lambda captures. Both are
    /// looked for in the error message, so renaming the locals or fields used in the test breaks
    /// these rows.
    /// </summary>
    public static TheoryData<string, string> ClosuresOverTreeMembers => new()
    {
        { "Pressed", "lamp" },
        { "Turned", "lamp" },
        { "OnFlip", "lampObject" },
        { "Pressed", "this" },
    };

    [Theory]
    [MemberData(nameof(ClosuresOverTreeMembers))]
    public void AClosureOverATreeMember_IsRefused_NamingTheComponentFieldAndListener(string field, string captured)
    {
        // Locals are needed so that the lambdas capture variables with these names. Using the
        // fields directly would capture the test instance instead.
        var lamp = this.lamp;
        var lampObject = this.lampObject;
        switch (field, captured)
        {
            case ("Pressed", "lamp"): flip.Pressed.AddListener(() => lamp.Flash()); break;
            case ("Turned", _): flip.Turned.AddListener(n => lamp.Dim(n)); break;
            case ("OnFlip", _): flip.OnFlip = () => lampObject.SetActive(false); break;
            // Reached by the "Pressed" and "this" row. The lambda is written inside Switch and
            // captures the component with a local, so the message must name Switch and not
            // CopyTests.
            default: flip.ListenWithStep(2); break;
        }
        // Counted before the attempt, so that the check after the exception can show that no new
        // root was added.
        int roots = world.ActiveScene.RootCount;

        var e = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(flip));

        Assert.Contains($"Switch.{field}", e.Message);
        Assert.Contains("'Drone'", e.Message);
        Assert.Contains($"'{captured}'", e.Message);
        Assert.Contains(captured == "this" ? "lambda in Switch" : "lambda in CopyTests", e.Message);
        Assert.Equal(roots, world.ActiveScene.RootCount); // nothing half-made is left in the scene
        // A leftover copy would carry the template's tag, so a second Drone would be found here.
        Assert.Single(EngineObject.FindGameObjectsWithTag("Drone"));
    }
}
