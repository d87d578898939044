/*
 * Checks two ways of calling component methods by name: messages sent to an object or up its
 * parent chain, and SceneEvent listeners, which may also be delegates. The constructor builds the
 * chain Body, Arm, Hand with recording components and steps one frame before each test. Handlers
 * append to the shared calls list, so its order is the order of the calls. An exception inside a
 * handler is expected in the log, not in the sender.
 */
namespace Strikepoint.Engine.Tests;

public sealed class MessageAndEventTests
{
    readonly List<string> calls = new();
    GameObject body = null!, arm = null!, hand = null!;
    readonly World world;

    public MessageAndEventTests()
    {
        world = TestWorld.Load(_ =>
        {
            body = new GameObject("Body");
            arm = new GameObject("Arm", body.Transform);
            hand = new GameObject("Hand", arm.Transform);
            // Hand gets its Listener here and its Damageable below, and messages reach components
            // in that order, which the expected lists rely on.
            foreach (var go in new[] { body, arm, hand })
                go.AddComponent<Listener>(l => l.Calls = calls);
            body.AddComponent<Deaf>();
            hand.AddComponent<Damageable>(d => d.Calls = calls);
        });
        world.Step(TestWorld.Frame);
    }

    /// <summary>
    /// The handlers are not public, so lookup by name has to find private and protected methods
    /// too.
    /// </summary>
    class Listener : Component
    {
        public List<string> Calls = null!;
        void Ping() => Calls.Add($"{Name}.Ping");
        void Hit(int damage) => Calls.Add($"{Name}.Hit({damage})");
        void Greet(string who) => Calls.Add($"{Name}.Greet({who})");
        void Boom() => throw new InvalidOperationException("boom handler broke");
        protected void Inherited() => Calls.Add($"{Name}.Inherited");
    }

    sealed class Damageable : Component
    {
        public List<string> Calls = null!;
        void Hit(float damage) => Calls.Add($"{Name}.Hit(float {damage})");
        void Hit() => Calls.Add($"{Name}.Hit()");
    }

    sealed class Shield : Listener { }

    sealed class Deaf : Component { }

    // ---- named messages ----

    [Fact]
    public void SendMessage_CallsEveryComponentOfThatObjectThatHasIt()
    {
        hand.SendMessage("Ping");
        hand.SendMessage("Hit", 5);
        // an int is no float: the damageable one falls back to its plain Hit
        Assert.Equal(new[] { "Hand.Ping", "Hand.Hit(5)", "Hand.Hit()" }, calls);
    }

    /// <summary>
    /// Body already has a Listener, so the added Shield makes two receivers and each name is
    /// recorded twice. Ping is private to Listener, yet is still reached through the derived type.
    /// </summary>
    [Fact]
    public void SendMessage_ReachesOperationsDeclaredOnABaseClass()
    {
        body.AddComponent<Shield>(s => s.Calls = calls);
        body.SendMessage("Inherited");
        body.SendMessage("Ping");
        Assert.Equal(new[] { "Body.Inherited", "Body.Inherited", "Body.Ping", "Body.Ping" }, calls);
    }

    /// <summary>
    /// Switching a component off does not stop messages, but hiding Arm makes its child Hand
    /// inactive too, and an inactive object receives nothing.
    /// </summary>
    [Fact]
    public void SendMessage_ReachesOffComponentsButNotHiddenObjects()
    {
        hand.GetComponent<Listener>()!.Enabled = false;
        hand.SendMessage("Ping");
        Assert.Equal(new[] { "Hand.Ping" }, calls);

        calls.Clear();
        arm.SetActive(false);
        hand.SendMessage("Ping", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(calls);
    }

    [Fact]
    public void SendMessageUpwards_GoesFromTheObjectThroughEachParent()
    {
        hand.SendMessageUpwards("Greet", "you");
        Assert.Equal(new[] { "Hand.Greet(you)", "Arm.Greet(you)", "Body.Greet(you)" }, calls);
    }

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, true, true)]
    [InlineData(SendMessageOptions.DontRequireReceiver, true, false)]
    [InlineData(SendMessageOptions.RequireReceiver, false, true)]
    [InlineData(SendMessageOptions.DontRequireReceiver, false, false)]
    public void MissingReceiver_IsLoggedOnlyWhenRequired(SendMessageOptions options, bool upwards, bool logged)
    {
        // The upward send carries an argument and the plain one does not, so both forms are held
        // to the same log line.
        if (upwards) hand.SendMessageUpwards("Nobody", 1, options);
        else body.SendMessage("Nobody", options);
        Assert.Equal(logged, TestWorld.Logged("SendMessage Nobody has no receiver"));
        Assert.Empty(calls);
    }

    [Fact]
    public void ReceiverThatThrows_IsLogged_AndTheRestStillReceive()
    {
        // Boom takes no parameter, so the 0 is dropped. Its exception must not come out of this
        // call, or the send below would not run.
        body.SendMessageUpwards("Boom", 0, SendMessageOptions.DontRequireReceiver);
        hand.SendMessage("Ping");
        Assert.True(TestWorld.Logged("boom handler broke"));
        Assert.Equal(new[] { "Hand.Ping" }, calls);
    }

    // ---- scene events ----

    [Fact]
    public void SceneEvent_RunsItsListenersInTheOrderAdded()
    {
        var ev = new SceneEvent();
        var handListener = hand.GetComponent<Listener>()!;
        ev.AddListener(() => calls.Add("delegate"));
        ev.AddListener(handListener, "Ping");
        ev.AddListener(body.GetComponent<Listener>()!, "Hit", 12);
        ev.AddListener(handListener, "Greet", "door");
        ev.AddListener(() => calls.Add("last"));

        ev.Invoke();
        ev.Invoke();
        Assert.Equal(new[] { "delegate", "Hand.Ping", "Body.Hit(12)", "Hand.Greet(door)", "last" }, calls.Take(5));
        Assert.Equal(10, calls.Count);
    }

    [Fact]
    public void SceneEvent_SkipsARemovedTarget()
    {
        var ev = new SceneEvent();
        ev.AddListener(arm.GetComponent<Listener>()!, "Ping");
        ev.AddListener(body.GetComponent<Listener>()!, "Hit", 3);
        ev.AddListener(() => calls.Add("delegate"));

        // Destroy only marks Arm until the frame ends, so the first raise still reaches it. After
        // the step its listener is passed over without an error and the others run.
        EngineObject.Destroy(arm);
        ev.Invoke(); // removal has not taken effect yet
        world.Step(TestWorld.Frame);
        calls.Clear();
        ev.Invoke();
        Assert.Equal(new[] { "Body.Hit(3)", "delegate" }, calls);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Hit")] // only takes an argument
    public void AddListener_WithNoSuchOperation_Throws(string method)
    {
        var ev = new SceneEvent();
        Assert.Throws<ArgumentException>(() => ev.AddListener(body.GetComponent<Listener>()!, method));
        // A refused listener must leave nothing behind in the event.
        Assert.Equal(0, ev.ListenerCount);
    }

    /// <summary>
    /// Greet takes a string and has no version without parameters to fall back on, so the int is
    /// refused while adding, not at the raise.
    /// </summary>
    [Fact]
    public void AddListener_WithAnArgumentOfTheWrongType_Throws()
    {
        var ev = new SceneEvent();
        Assert.Throws<ArgumentException>(() => ev.AddListener(body.GetComponent<Listener>()!, "Greet", 5));
    }

    [Fact]
    public void ThrowingListener_IsLogged_AndLaterListenersStillRun()
    {
        var ev = new SceneEvent();
        ev.AddListener(() => throw new InvalidOperationException("listener broke"));
        ev.AddListener(body.GetComponent<Listener>()!, "Boom");
        ev.AddListener(() => calls.Add("after"));
        ev.Invoke();
        Assert.True(TestWorld.Logged("listener broke"));
        Assert.True(TestWorld.Logged("boom handler broke"));
        Assert.Equal(new[] { "after" }, calls);
    }

    [Fact]
    public void ListenerAddedWhileRaising_WaitsForTheNextRaise()
    {
        var ev = new SceneEvent();
        ev.AddListener(() =>
        {
            calls.Add("first");
            // The guard adds a listener once: the count is 2 in the first raise and 3 in the
            // second. The new one runs from the second raise on, giving 2 + 3 = 5 calls, and the
            // total stays 5 after RemoveAllListeners.
            if (ev.ListenerCount < 3) ev.AddListener(() => calls.Add("added"));
        });
        ev.AddListener(() => calls.Add("second"));
        ev.Invoke();
        Assert.Equal(new[] { "first", "second" }, calls);
        ev.Invoke();
        Assert.Equal(new[] { "first", "second", "first", "second", "added" }, calls);

        ev.RemoveAllListeners();
        ev.Invoke();
        Assert.Equal(5, calls.Count);
    }
}
