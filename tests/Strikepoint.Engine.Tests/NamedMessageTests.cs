/*
 * Sends messages by method name through a small object tree and checks which components took them,
 * in what order and with what argument. The constructor, which xUnit runs afresh for each test,
 * builds Player with Body and Camera under it and Collider under Body, then steps one frame.
 * Receivers write to the shared calls list, so its content shows both who was reached and the
 * order. Counter adds to numbers instead, so that the allocation test measures delivery and not
 * string building.
 */
namespace Strikepoint.Engine.Tests;

/// <summary>Named messages as the weapons use them: a hit sends "Damage" up from the part it struck; a kick needs no receiver.</summary>
public sealed class NamedMessageTests
{
    readonly List<string> calls = new();
    GameObject player = null!, body = null!, collider = null!, camera = null!;

    public NamedMessageTests()
    {
        var world = TestWorld.Load(_ =>
        {
            player = new GameObject("Player");
            body = new GameObject("Body", player.Transform);
            collider = new GameObject("Collider", body.Transform);
            camera = new GameObject("Camera", player.Transform);
            // Calls is handed over while the component is being added, because it starts as null
            // and a message taken before that would throw.
            player.AddComponent<Health>(h => h.Calls = calls);
            body.AddComponent<Flinch>(f => f.Calls = calls);
        });
        world.Step(TestWorld.Frame);
    }

    sealed class Health : Component
    {
        public List<string> Calls = null!;
        public float HitPoints = 1000f;
        void Damage(float amount)
        {
            HitPoints -= amount;
            Calls.Add($"{Name}.Damage({amount})");
        }
        void Die() => Calls.Add($"{Name}.Die");
    }

    sealed class Flinch : Component
    {
        public List<string> Calls = null!;
        /// <summary>
        /// Takes no amount, yet a "Damage" message that carries one still lands here, so the entry
        /// shows empty brackets.
        /// </summary>
        void Damage() => Calls.Add($"{Name}.Damage()");
    }

    sealed class Sender : Component
    {
        public void Hit(float amount) => SendMessageUpwards("Damage", amount);
        public void Kick(GameObject to) => to.SendMessage("dorecoil", 10f, SendMessageOptions.DontRequireReceiver);
    }

    [Fact]
    public void DamageSentUpwardsFromAStruckPart_ReachesEveryObjectUpToTheRoot()
    {
        // Collider itself has no receiver. The message climbs to Body and then Player, which is
        // the order expected below, and 1000 - 30 leaves 970.
        collider.SendMessageUpwards("Damage", 30f);
        Assert.Equal(new[] { "Body.Damage()", "Player.Damage(30)" }, calls);
        Assert.Equal(970f, player.GetComponent<Health>()!.HitPoints);
        Assert.False(TestWorld.Logged("has no receiver"));
    }

    [Fact]
    public void ComponentsSendFromTheirOwnObject()
    {
        var sender = collider.AddComponent<Sender>();
        sender.Hit(12f);
        sender.Kick(camera); // nothing on the camera takes it, and that is no error
        Assert.Equal(new[] { "Body.Damage()", "Player.Damage(12)" }, calls);
        // Has to come before the next send, which puts the same name into the log on purpose.
        Assert.False(TestWorld.Logged("dorecoil"));

        sender.SendMessage("dorecoil", 1f);
        Assert.True(TestWorld.Logged("SendMessage dorecoil has no receiver on 'Collider'"));
    }

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, true)]
    [InlineData(SendMessageOptions.DontRequireReceiver, false)]
    public void ParameterlessMessageUpwards_ReachesTheParents_AndAMissOnlyLogsWhenRequired(SendMessageOptions options, bool logged)
    {
        collider.SendMessageUpwards("Die", options);
        Assert.Equal(new[] { "Player.Die" }, calls);

        // The search climbs to Player as well, but the log line names Camera, where the message
        // was sent.
        camera.SendMessageUpwards("Nobody", options);
        Assert.Equal(logged, TestWorld.Logged("SendMessage Nobody has no receiver on 'Camera'"));
    }

    sealed class Counter : Component
    {
        public int Hits, Kicks;
        public float Taken;
        void Damage(float amount)
        {
            Hits++;
            Taken += amount;
        }
        void dorecoil() => Kicks++;
    }

    [Fact]
    public void RepeatedMessages_UseTheOperationBoundOnTheFirst_AndAllocateNothing()
    {
        // A tree apart from Player's, so the totals below come from this test's own sends.
        var root = new GameObject("Root");
        var part = new GameObject("Part", root.Transform);
        var rootCounter = root.AddComponent<Counter>();
        var partCounter = part.AddComponent<Counter>();
        part.AddComponent<Flinch>(f => f.Calls = calls);
        // first deliveries bind each (type, name, argument type) once
        part.SendMessageUpwards("Damage", 1f);
        part.SendMessage("dorecoil", 2f);
        camera.SendMessage("dorecoil", 1f, SendMessageOptions.DontRequireReceiver);
        calls.Clear();
        calls.Capacity = 1000;

        // Counts this thread only, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            root.SendMessage("Damage", 0.5f);
            part.SendMessage("dorecoil", 2f); // a parameterless receiver takes a message with an argument
            camera.SendMessage("dorecoil", 1f, SendMessageOptions.DontRequireReceiver);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One warm-up hit of 1 plus 1000 hits of 0.5 gives 1001 and 501. Halves add up exactly in
        // a float, so plain equality holds.
        Assert.Equal((1001, 501f), (rootCounter.Hits, rootCounter.Taken));
        // Part took "Damage" only in the warm-up: the loop sends it to Root, and SendMessage does
        // not go down to children.
        Assert.Equal((1, 1001), (partCounter.Hits, partCounter.Kicks));
    }

    class BaseReceiver : Component
    {
        public List<string> Calls = null!;
        /// <summary>
        /// Writes a text of its own, so binding the base method instead of the override would show
        /// in calls.
        /// </summary>
        protected virtual void Refresh() => Calls.Add("base Refresh");
    }

    sealed class Receiver : BaseReceiver
    {
        protected override void Refresh() => Calls.Add("Refresh");
        int Count() { Calls.Add("Count"); return Calls.Count; }
        void Note(object what) => Calls.Add($"Note({what})");
        /// <summary>
        /// The invariant culture keeps the decimal point; under some cultures 2.5 would print as
        /// "2,5".
        /// </summary>
        void Scale(float by) => Calls.Add($"Scale({by.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
    }

    [Theory]
    [InlineData("an override", "Refresh")]
    [InlineData("one that returns a value", "Count")]
    [InlineData("one taking a wider type than the message's", "Note(text)")]
    [InlineData("one taking the message's own type", "Scale(2.5)")]
    public void A_message_runs_the_receivers_own_operation_of_that_name(string kind, string expected)
    {
        var go = new GameObject("Receiver");
        go.AddComponent<Receiver>(r => r.Calls = calls);
        calls.Clear();

        // The default branch serves the Scale row, so a new row needs its own case or it would
        // send "Scale" too.
        for (int i = 0; i < 2; i++) // the first binds, the second uses what was bound
            switch (kind)
            {
                case "an override": go.SendMessage("Refresh"); break;
                case "one that returns a value": go.SendMessage("Count"); break;
                case "one taking a wider type than the message's": go.SendMessage("Note", "text"); break;
                default: go.SendMessage("Scale", 2.5f); break;
            }

        // Exactly two entries for two sends also shows that no message ran twice.
        Assert.Equal(new[] { expected, expected }, calls);
    }
}
