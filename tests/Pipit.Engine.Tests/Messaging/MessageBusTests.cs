/*
 * Pins down the message bus: immediate and delayed delivery, who counts as a subscriber at
 * delivery time, and what becomes of waiting messages when a scene goes. A send without a delay
 * runs its handlers inside the call, so those tests assert straight away; a delayed one waits
 * until the host steps time past its due moment. Handlers write to lists or counters, and the
 * order and number of entries are the evidence. The parameterless Hook, with its own subscriber
 * list, is tested the same way but without a host.
 */
using System.Numerics;
using Pipit.Engine.Messaging;

namespace Pipit.Engine.Tests.Messaging;

public class MessageBusTests
{
    [Fact]
    public void Delay_zero_delivers_before_send_returns_and_nested_sends_deliver_inside_the_outer_call()
    {
        using var host = Hosts.Empty();
        var bus = host.Bus;
        var order = new List<string>();
        // Sends from inside a handler. "start" must be logged before the outer send returns, so a
        // queue that waited for the outer call to finish would put it in the wrong place.
        bus.Subscribe("GameDecider", _ => { order.Add("decide"); bus.Send("Start", 1); });
        bus.Subscribe("Start", _ => order.Add("start"));
        bus.Subscribe("QUESTIONOVER", _ => order.Add("over"));

        bus.Send("GameDecider", 1);
        order.Add("after decider send");
        // The second argument is the payload, not the delay, so 1f is a value carried by the
        // message and it still arrives at once.
        bus.Send("QUESTIONOVER", 1f);

        Assert.Equal(["decide", "start", "after decider send", "over"], order);
    }

    [Fact]
    public void A_delayed_message_reaches_the_subscribers_present_when_it_falls_due()
    {
        using var host = Hosts.Empty();
        var bus = host.Bus;
        var early = new List<float>();
        var late = new List<float>();
        void Early(Message m) => early.Add(m.Float);
        bus.Subscribe("Ping", Early);
        bus.Send("Ping", 4f, delay: 1.0f);

        // Sent at 0 and due at 1.0. The subscribers change at 0.5, nothing has arrived at 0.9, and
        // by 1.1 the message has reached the newcomer alone: the list is read when the message
        // falls due, not when it is sent.
        host.Step(0.5);
        bus.Unsubscribe("Ping", Early);
        bus.Subscribe("Ping", m => late.Add(m.Float));
        Assert.Empty(late);

        host.Step(0.4);
        Assert.Empty(late);
        host.Step(0.2);
        Assert.Empty(early);
        Assert.Equal([4f], late);
    }

    [Fact]
    public void Delayed_messages_arrive_in_order_of_due_time_then_of_sending()
    {
        using var host = Hosts.Empty();
        var got = new List<int>();
        host.Bus.Subscribe("n", m => got.Add(m.Int));
        host.Bus.Send("n", 1, delay: 0.5f);
        host.Bus.Send("n", 2, delay: 0.2f);
        host.Bus.Send("n", 3, delay: 0.5f);
        // Number 2 is due first at 0.2. Numbers 1 and 3 tie at 0.5, and the tie goes to the one
        // sent earlier.
        host.Step(1);
        Assert.Equal([2, 1, 3], got);
    }

    [Fact]
    public void A_type_without_subscribers_is_dropped_and_the_same_method_unsubscribes()
    {
        using var host = Hosts.Empty();
        var counter = new Counter();
        host.Bus.Send("Nobody", 1);
        host.Bus.Send("Nobody", 1, delay: 0.1f);
        host.Step(0.2);

        host.Bus.Subscribe("Tick", counter.OnTick);
        host.Bus.Send("Tick");
        // Two delegates are equal when target and method match, so no reference to the first one
        // need be kept. A lambda written out twice would not match this way.
        host.Bus.Unsubscribe("Tick", counter.OnTick); // a new delegate of the same method
        host.Bus.Send("Tick");
        Assert.Equal(1, counter.Ticks);
        Assert.Equal(0, host.Bus.SubscriberCount("Tick"));
    }

    [Fact]
    public void A_handler_may_unsubscribe_itself_during_delivery_without_skipping_others()
    {
        using var host = Hosts.Empty();
        var got = new List<string>();
        // Declared before it is assigned because the lambda has to name itself in order to
        // unsubscribe.
        Action<Message>? first = null;
        first = _ => { got.Add("first"); host.Bus.Unsubscribe("x", first!); };
        host.Bus.Subscribe("x", first);
        host.Bus.Subscribe("x", _ => got.Add("second"));
        // The first send logs "first" and "second", the next one only "second". If removal shifted
        // the list while it was being walked, "second" would be missed in the first round.
        host.Bus.Send("x");
        host.Bus.Send("x");
        Assert.Equal(["first", "second", "second"], got);
    }

    [Fact]
    public void A_component_that_an_earlier_handler_destroyed_or_switched_off_hears_nothing_of_that_send()
    {
        using var host = Hosts.Empty();
        Listener Make(string name, bool unsubscribes = true) =>
            host.World.CreateObject(name).AddComponent<Listener>(l => l.unsubscribesOnDisable = unsubscribes);
        // Each listener subscribes in Awake, so creation order is delivery order and "first" acts
        // before the others are reached.
        var first = Make("first");
        var destroyed = Make("destroyed");
        // Its OnDisable leaves the subscription in place, so the bus itself has to skip a
        // destroyed component.
        var careless = Make("careless", unsubscribes: false); // destroyed without unsubscribing
        var hidden = Make("hidden");
        first.onHear = () =>
        {
            host.World.DestroyImmediate(destroyed.SceneObject);
            host.World.DestroyImmediate(careless.SceneObject);
            hidden.SceneObject.SetActive(false);
        };

        // The destroying handler runs on both sends, so the second time it acts on objects already
        // destroyed or switched off, and that must not throw.
        host.Bus.Send("x");
        host.Bus.Send("x");
        Assert.Equal([2, 0, 0, 0], new[] { first, destroyed, careless, hidden }.Select(l => l.heard));
    }

    [Fact]
    public void Held_messages_of_a_torn_down_scene_die_with_it_and_those_of_survivors_keep_going()
    {
        using var host = Hosts.Empty();
        host.World.Scenes.Register("Next", _ => { });
        var inScene = host.World.CreateObject("game").AddComponent<Listener>();
        var keeper = host.World.CreateObject("keeper");
        host.World.DontDestroyOnLoad(keeper);
        var survivor = keeper.AddComponent<Listener>();
        var got = new List<int>();
        // A plain lambda that belongs to no component, so it outlasts the scene. Numbers missing
        // from the list are then dropped messages and not a lost listener.
        host.Bus.Subscribe("later", m => got.Add(m.Int));

        host.Bus.Send("later", 1, 1f, inScene);
        host.Bus.Send("later", 2, 1f);                  // no sender: it belongs to the scene active now
        host.Bus.Send("later", 3, 1f, inScene.SceneObject);
        host.Bus.Send("later", 4, 1f, survivor);
        host.Bus.Send("later", 5, 1f, keeper);
        host.Step(0.5);
        host.LoadScene("Next");
        host.Bus.Send("later", 6, 0.2f);                 // sent in the new scene: it goes on
        // Messages 1 to 3 went with the old scene. Number 6, sent at about 0.5 with a delay of
        // 0.2, comes due before 4 and 5, which keep their original due time of 1.0.
        host.Step(1);

        Assert.Equal([6, 4, 5], got);
        Assert.Equal(0, host.Bus.PendingDelayedCount);
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Every_payload_kind_arrives_as_sent(Payload payload, Func<Message, object?> read, object? expected)
    {
        using var host = Hosts.Empty();
        Message? got = null;
        host.Bus.Subscribe("m", m => got = m);
        host.Bus.Send("m", payload);
        Assert.Equal(expected, read(got!.Value));
        Assert.Equal(payload, host.Messages.Single().Payload);
    }

    /// <summary>
    /// Plain values become payloads by implicit conversion. The string array is joined on reading,
    /// so that its contents are compared as a single string.
    /// </summary>
    public static TheoryData<Payload, Func<Message, object?>, object?> Payloads() => new()
    {
        { 7, m => m.Int, 7 },
        { 4.0f, m => m.Float, 4.0f },
        { true, m => m.Bool, true },
        { "letters/a", m => m.String, "letters/a" },
        { new[] { "SizeGame", "biggest" }, m => string.Join("|", m.Strings!), "SizeGame|biggest" },
        { new Vector3(1, 2, 3), m => m.Position, new Vector3(1, 2, 3) },
    };

    [Fact]
    public void Sending_common_payloads_allocates_nothing()
    {
        using var host = Hosts.Empty();
        var sum = 0f;
        host.Bus.Subscribe("i", m => sum += m.Int);
        host.Bus.Subscribe("f", m => sum += m.Float);
        // Without an observer, nothing done for watching the messages is counted as the cost of
        // sending.
        host.Bus.Observer = null;
        // A warm-up: one-time costs of the first calls must fall before the measurement. Nobody
        // subscribes to "b", so the path of a dropped message is measured too.
        for (var i = 0; i < 10; i++) { host.Bus.Send("i", 1); host.Bus.Send("f", 1f); host.Bus.Send("b", true); }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) { host.Bus.Send("i", 1); host.Bus.Send("f", 1f); host.Bus.Send("b", true); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Hooks_call_their_subscribers_in_subscription_order_and_do_nothing_when_empty()
    {
        var hook = new Hook();
        hook.Raise();
        var order = new List<int>();
        var counter = new Counter();
        hook.Subscribe(() => order.Add(1));
        hook.Subscribe(counter.Bump);
        hook.Subscribe(() => order.Add(3));
        hook.Raise();
        hook.Unsubscribe(counter.Bump);
        hook.Raise();
        // The counter sits between 1 and 3 but writes no entry here. Its single tick shows it ran
        // in the first full raise and was gone in the next.
        Assert.Equal([1, 3, 1, 3], order);
        Assert.Equal(1, counter.Ticks);
    }

    private sealed class Listener : Component
    {
        public bool unsubscribesOnDisable = true;
        public int heard;
        public Action? onHear;
        protected override void Awake() => Bus.Subscribe("x", OnX);
        /// <summary>
        /// The flag decides whether a switched-off or destroyed listener cleans up after itself or
        /// leaves that to the bus.
        /// </summary>
        protected override void OnDisable() { if (unsubscribesOnDisable) Bus.Unsubscribe("x", OnX); }
        /// <summary>
        /// Counts before calling out, so a delivery is recorded whatever the callback then does to
        /// other listeners.
        /// </summary>
        private void OnX(Message _) { heard++; onHear?.Invoke(); }
    }

    private sealed class Counter
    {
        public int Ticks;
        public void OnTick(Message _) => Ticks++;
        public void Bump() => Ticks++;
    }
}
