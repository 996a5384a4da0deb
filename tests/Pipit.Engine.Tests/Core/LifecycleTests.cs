/*
 * Pins down when the engine calls a component's lifecycle methods and what happens to objects as
 * they are activated, destroyed or carried across scene loads. Most tests build objects in an
 * empty host, step frames by hand and compare the Journal of a Probe, which lists the calls in
 * order, or its Updates count. The small components at the end provide behaviour that Probe lacks:
 * reading a partner in Awake, spawning during Update and keeping a single instance.
 */
using System.Numerics;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;

namespace Pipit.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_component_is_created_activated_started_updated_deactivated_and_destroyed_in_that_order()
    {
        using var host = Hosts.Empty();
        var obj = host.World.CreateObject("thing");
        var probe = obj.AddComponent<Probe>();
        // Awake and OnEnable have already run when AddComponent returns on an active object; no
        // frame is needed.
        Assert.Equal(["Awake", "OnEnable"], probe.Journal);

        host.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], probe.Journal);

        obj.SetActive(false);
        host.World.Destroy(obj);
        Assert.False(obj.IsDestroyed); // a plain destroy waits for the end of the frame
        host.Frame();
        // OnDisable appears once although the object was switched off and then destroyed, and
        // there is no second Update because it was inactive during that frame.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnDestroy"], probe.Journal);
        Assert.True(obj.IsDestroyed);
    }

    /// <summary>
    /// Each row names an event and the owner text expected in the log line, and the branches below
    /// build the matching object.
    /// </summary>
    [Theory]
    [InlineData("OnComplete", "tween on mover")]
    [InlineData("Clicked", "Button on Play")]
    [InlineData("Submitted", "InputField on Year")]
    public void A_failing_tween_completion_click_or_entry_is_logged_and_the_other_listeners_and_the_game_go_on(string what, string owner)
    {
        using var host = Hosts.Forgiving();
        var ticker = host.World.CreateObject("ticker").AddComponent<Probe>();
        var heard = 0;
        // Fail is attached before After in all three cases, so After is reached only if the
        // exception does not cut off the remaining listeners.
        void Fail() => throw new InvalidOperationException("boom");
        void After() => heard++;

        if (what == "OnComplete")
        {
            host.World.CreateObject("mover").MoveTo(Vector3.One, 0.2f).OnComplete(Fail).OnComplete(After);
            // Half a second carries the 0.2 second tween past its end, so its completion is raised
            // within this step.
            host.Step(0.5);
        }
        else if (what == "Clicked")
        {
            var button = host.World.Scenes.ActiveScene.CreateCanvas().Child("Play", 0, 0, 200, 100).AddButton(Fail);
            button.Clicked += After;
            host.Tap("Play");
        }
        else
        {
            var field = host.World.Scenes.ActiveScene.CreateCanvas().Child("Year", 0, 0, 400, 100).AddComponent<InputField>();
            field.Submitted += _ => Fail();
            field.Submitted += _ => After();
            host.Tap("Year");
            host.Type("ENTER");
        }

        Assert.Equal(1, heard);
        // For the click the whole line reads "error in Clicked of Button on Play:
        // InvalidOperationException: boom", so both the event and the object can be found from the
        // log.
        Assert.Contains($"error in {what} of {owner}: InvalidOperationException: boom", host.LogLines);
        // The unrelated probe must gain exactly one update per frame afterwards, which shows that
        // the failure did not stall the loop.
        var updates = ticker.Updates;
        host.StepFrames(3);
        Assert.Equal(updates + 3, ticker.Updates);
    }

    [Fact]
    public void During_a_scene_build_awake_waits_until_the_builder_has_set_every_value()
    {
        string? seenInAwake = null;
        using var host = Hosts.WithScene(scene =>
        {
            // If Awake ran inside AddComponent, onAwake would still be null and seenInAwake would
            // stay null. The expected "b" proves that Awake ran after the whole builder.
            var a = scene.CreateObject("a").AddComponent<ReadsPartner>();
            var b = scene.CreateObject("b");
            a.partner = b; // set after AddComponent, as builders do
            a.onAwake = () => seenInAwake = a.partner?.Name;
        });
        Assert.Equal("b", seenInAwake);
    }

    [Fact]
    public void Start_comes_before_the_first_update_even_for_components_added_mid_frame()
    {
        using var host = Hosts.Empty();
        var spawner = host.World.CreateObject("spawner").AddComponent<SpawnsOnFirstUpdate>();
        host.Frame();
        var child = spawner.spawned!;
        // The child was made during an Update, so it is awake at once but gets neither Start nor
        // Update in that same frame; both come in the next.
        Assert.Equal(["Awake", "OnEnable"], child.Journal);
        host.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], child.Journal);
    }

    [Fact]
    public void Activation_follows_the_hierarchy()
    {
        using var host = Hosts.Empty();
        var parent = host.World.CreateObject("parent");
        var child = parent.CreateChild("child");
        var probe = child.AddComponent<Probe>();
        host.Frame();

        // Switching off a parent leaves the child's own flag alone: ActiveSelf stays true while
        // ActiveInHierarchy turns false, and Find no longer sees it.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Null(host.Find("child"));

        // The child is switched off while already inactive through its parent, so no further
        // OnDisable is logged, and the parent's return does not wake it. Both flags must be on
        // again before the one OnEnable comes. Awake and Start are not repeated.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable"], probe.Journal);
    }

    [Fact]
    public void A_switched_off_component_gets_no_updates_but_its_object_stays_active()
    {
        using var host = Hosts.Empty();
        var probe = host.World.CreateObject("thing").AddComponent<Probe>();
        host.Frame();
        probe.Enabled = false;
        var updates = probe.Updates;
        host.StepFrames(5);
        Assert.Equal(updates, probe.Updates);
        Assert.Equal("OnDisable", probe.Journal[^1]);
        // The count goes on from where it stood: frames missed while switched off are not made up
        // for.
        probe.Enabled = true;
        host.Frame();
        Assert.Equal(updates + 1, probe.Updates);
    }

    [Fact]
    public void Components_of_an_inactive_object_wake_only_when_it_first_becomes_active()
    {
        using var host = Hosts.Empty();
        var obj = host.World.CreateObject("sleeper");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        host.Frame();
        // Even a full frame leaves the journal empty. Awake and OnEnable then run inside
        // SetActive, before the next frame.
        Assert.Empty(probe.Journal);
        obj.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], probe.Journal);
    }

    [Fact]
    public void A_singleton_destroys_a_second_instance_at_once()
    {
        using var host = Hosts.Empty();
        var first = host.World.CreateObject("Keeper").AddComponent<Singleton>();
        // The second instance destroys its object in its own Awake, inside this call, yet
        // AddComponent still returns the component, so its state can be examined.
        var second = host.World.CreateObject("Keeper").AddComponent<Singleton>();
        Assert.Same(first, Singleton.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first.SceneObject, host.Find("Keeper"));
    }

    [Fact]
    public void Find_sees_active_objects_of_the_loaded_scene_and_the_survivors_of_scene_loads()
    {
        using var host = Hosts.Empty();
        host.World.Scenes.Register("Other", s => s.CreateObject("local"));
        var keeper = host.World.CreateObject("keeper");
        // The object moves to a scene of its own named DontDestroyOnLoad, which is why it outlives
        // the load that removes "gone".
        host.World.DontDestroyOnLoad(keeper);
        host.World.CreateObject("gone");
        var hidden = host.World.CreateObject("hidden");
        hidden.SetActive(false);

        Assert.Null(host.Find("hidden"));
        host.LoadScene("Other");
        Assert.Same(keeper, host.Find("keeper"));
        Assert.NotNull(host.Find("local"));
        Assert.Null(host.Find("gone"));
        Assert.Equal("DontDestroyOnLoad", keeper.Scene!.Name);
    }

    [Fact]
    public void A_destroyed_singleton_counts_as_absent()
    {
        using var host = Hosts.Empty();
        var first = host.World.CreateObject("Keeper").AddComponent<Singleton>();
        // Instance still refers to the destroyed component here. The newcomer takes over because
        // the check in Awake asks whether the old object is alive, not just whether there is one.
        host.World.DestroyImmediate(first.SceneObject);
        var second = host.World.CreateObject("Keeper").AddComponent<Singleton>();
        Assert.Same(second, Singleton.Instance);
        Assert.False(second.SceneObject.IsDestroyed);
    }

    private sealed class ReadsPartner : Component
    {
        public SceneObject? partner;
        public Action? onAwake;
        protected override void Awake() => onAwake?.Invoke();
    }

    private sealed class SpawnsOnFirstUpdate : Component
    {
        public Probe? spawned;
        /// <summary>
        /// The ??= creates the probe in the first update only; later updates leave it alone.
        /// </summary>
        protected override void Update() => spawned ??= World.CreateObject("spawned").AddComponent<Probe>();
    }

    private sealed class Singleton : Component
    {
        /// <summary>
        /// Each thread has its own slot, so tests running at the same time on different threads do
        /// not see each other's instance.
        /// </summary>
        [ThreadStatic] public static Singleton? Instance;

        protected override void Awake()
        {
            // Returns before the assignment, so the first living instance stays registered.
            if (Instance is { SceneObject.IsAlive: true } && Instance != this) { World.DestroyImmediate(SceneObject); return; }
            Instance = this;
        }
    }
}
