/*
 * Covers scene loading and teardown, copying objects from templates, and the transform and
 * drawing-order rules. Scenes are registered as builder functions and loaded through the host,
 * while templates are filled in and then copied with Instantiate. Looks carries one field for each
 * sort of value a copy must handle, and HoldsPairs one that is refused. MakesOnDestroy and
 * Respawns create objects during teardown, the moment when a scene is hardest to clear.
 */
using System.Numerics;
using Pipit.Engine.Drawing;
using Pipit.Engine.UI;

namespace Pipit.Engine.Tests.Core;

public class SceneAndTemplateTests
{
    [Fact]
    public void A_scene_load_happens_on_the_next_frame_and_an_alias_reports_the_registered_name()
    {
        using var host = Hosts.WithScene(s => s.CreateObject("old"));
        host.World.Scenes.Register("MainScene", s => s.CreateObject("menu"), "MainMenu");
        var old = host.Get("old").AddComponent<Probe>();
        host.Frame();

        // LoadScene only accepts the request: the old scene stays current until the next frame, so
        // code after the call can still use its objects.
        Assert.True(host.World.Scenes.LoadScene("MainMenu"));
        Assert.Equal("Test", host.SceneName);
        Assert.NotNull(host.Find("old"));

        host.Frame();
        // The scene was asked for by its alias MainMenu, but the name reported is the registered
        // one, MainScene.
        Assert.Equal("MainScene", host.SceneName);
        Assert.Null(host.Find("old"));
        Assert.NotNull(host.Find("menu"));
        // One Update only, from the first frame: the old scene is gone before its components would
        // be updated in the frame that makes the change.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnDestroy"], old.Journal);
    }

    [Fact]
    public void Loading_an_unknown_scene_leaves_a_debug_line_and_keeps_the_current_one()
    {
        using var host = Hosts.Empty();
        // An unknown name is answered with false and a log line, not an exception, and nothing is
        // left pending for the next frame.
        Assert.False(host.World.Scenes.LoadScene("Nowhere"));
        host.Frame();
        Assert.Equal("Test", host.SceneName);
        Assert.True(host.Logged("no scene named Nowhere"));
    }

    [Fact]
    public void Copies_take_the_template_values_of_the_moment_and_point_inside_themselves()
    {
        using var host = Hosts.Empty();
        var template = host.World.CreateTemplate("sticker");
        var looks = template.AddComponent<Looks>();
        looks.number = 3;
        var badge = template.CreateChild("badge");
        looks.badge = badge;
        looks.outside = host.World.CreateObject("outside");

        // A template is kept out of Find and its components do not wake, so it can be filled in
        // without side effects.
        Assert.True(template.IsTemplate);
        Assert.Null(host.Find("sticker"));
        Assert.Empty(looks.awakes);

        var first = host.World.Instantiate(template, new Vector3(1, 2, 0));
        // Changed between the two copies: the first keeps 3 and the second gets 4, so values are
        // read at each Instantiate and not stored when the template is made.
        looks.number = 4;
        var second = host.World.Instantiate(template);

        var a = first.Require<Looks>();
        var b = second.Require<Looks>();
        Assert.Equal(3, a.number);
        Assert.Equal(4, b.number);
        Assert.Equal(new Vector3(1, 2, 0), first.Transform.Position);
        // A reference to something within the template is redirected to the counterpart in the
        // copy, while a reference to an object outside it is kept as it is.
        Assert.Same(first.FindChild("badge"), a.badge);
        Assert.Same(looks.outside, a.outside);
        Assert.Single(a.awakes);
        // Copies bear the template's name, so the same search that found nothing before now finds
        // one of them.
        Assert.NotNull(host.Find("sticker"));
    }

    [Fact]
    public void A_component_with_a_collection_that_cannot_be_copied_everywhere_is_refused_at_its_first_copy()
    {
        using var host = Hosts.Empty();
        var template = host.World.CreateTemplate("odd");
        template.AddComponent<HoldsPairs>();
        // The template itself may hold such a component; the refusal comes with the copy. The
        // message gives type and field, so the culprit can be found.
        var e = Assert.Throws<NotSupportedException>(() => host.World.Instantiate(template));
        Assert.Contains("HoldsPairs.pairs", e.Message);
    }

    [Fact]
    public void A_copy_owns_its_collections_and_animator_states_and_its_lists_point_inside_it()
    {
        using var host = Hosts.Empty();
        var template = host.World.CreateTemplate("mascot");
        var animator = template.AddComponent<Animator>();
        animator.AddState(new AnimationState("Idle", null));
        var looks = template.AddComponent<Looks>();
        var badge = template.CreateChild("badge");
        var outside = host.World.CreateObject("outside");
        // Each collection mixes in or consists of the template's own child, so the test can tell
        // redirected elements from those merely carried over.
        looks.parts = [badge, outside];
        looks.marks = [1, 2];
        looks.byName["badge"] = badge;

        looks.partsArray = [badge, outside];
        looks.partsSet = [badge];

        var first = host.World.Instantiate(template);
        // The first copy is altered before the second is made. Anything shared with the template
        // would therefore show up in the template or in the second copy.
        first.Require<Animator>().AddState(new AnimationState("Yes", null));
        var a = first.Require<Looks>();
        a.marks[0] = 9;
        a.parts.Add(outside);
        a.partsSet.Add(outside);
        var second = host.World.Instantiate(template);

        Assert.False(animator.HasState("Yes"));
        Assert.False(second.Require<Animator>().HasState("Yes"));
        Assert.True(second.Require<Animator>().HasState("Idle"));
        Assert.Equal([1, 2], looks.marks);
        Assert.Equal([badge, outside], looks.parts);
        // The badge is the copy's own child, the first "outside" came from the template and the
        // second was added to this copy above.
        Assert.Equal([first.FindChild("badge"), outside, outside], a.parts);
        Assert.Same(first.FindChild("badge"), a.byName["badge"]);
        Assert.Same(badge, looks.byName["badge"]);
        Assert.Equal([first.FindChild("badge"), outside], a.partsArray);
        Assert.Equal([badge, outside], looks.partsArray);
        Assert.Equal([badge], looks.partsSet);
        // The second copy's set holds just its own badge, so neither the template's badge nor the
        // object added to the first copy has slipped in.
        Assert.Equal([second.FindChild("badge")], second.Require<Looks>().partsSet);
    }

    [Fact]
    public void Objects_made_while_a_scene_is_torn_down_go_with_it_unless_marked_to_survive()
    {
        using var host = Hosts.WithScene(scene => scene.CreateObject("leaving").AddComponent<MakesOnDestroy>());
        host.World.Scenes.Register("Next", _ => { });
        // The component has to be fetched before the load, since its object cannot be found
        // afterwards; its list stays readable after destruction.
        var maker = host.Get<MakesOnDestroy>("leaving");
        host.LoadScene("Next");
        host.StepFrames(2);

        var (straggler, keeper) = (maker.made[0], maker.made[1]);
        Assert.True(straggler.IsDestroyed);
        // The straggler was made in the dying scene and must go without having had a single
        // update.
        Assert.Equal(0, straggler.Require<Probe>().Updates);
        Assert.Same(keeper, host.Find("keeper"));
        Assert.Same(host.World.Scenes.PersistentScene, keeper.Scene);
    }

    [Fact]
    public void A_scene_whose_teardown_keeps_making_objects_still_goes_and_leaves_nothing_running()
    {
        using var host = Hosts.WithScene(scene => scene.CreateObject("spawner").AddComponent<Respawns>());
        host.World.Scenes.Register("Next", _ => { });
        host.LoadScene("Next");
        host.StepFrames(2);
        // Each destroyed object makes a new one, so waiting for the scene to become empty would
        // never end. The engine must give up, log it and still leave no live component.
        Assert.True(host.Logged("objects were still being made while Test was torn down"));
        Assert.Equal(0, host.World.LiveComponentCount);
    }

    /// <summary>
    /// World position is local position times the parent's scale: 0.01 × 100 = 1 and 0.01 × 50 =
    /// 0.5 in the first row. The second adds a negative coordinate.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 100f, 50f, 1f, 0.5f)]
    [InlineData(2f, 1f, -1f, 2f, -2f)]
    public void World_positions_follow_scaled_parents(float scale, float localX, float localY, float worldX, float worldY)
    {
        using var host = Hosts.Empty();
        var parent = host.World.CreateObject("canvas");
        parent.Transform.LocalScale = new Vector3(scale, scale, 1);
        var child = parent.CreateChild("piece", new Vector3(localX, localY, 0));
        Assert.Equal(worldX, child.Transform.Position.X, 4);
        Assert.Equal(worldY, child.Transform.Position.Y, 4);

        // The way back: setting the world position must divide by the scale. In the first row a
        // world X of 2 gives a local X of 200. The comparison allows for float rounding, as 0.01
        // has no exact float form.
        child.Transform.Position = new Vector3(worldX * 2, worldY * 2, 0);
        Assert.Equal(localX * 2, child.Transform.LocalPosition.X, 3);
        Assert.Equal(localY * 2, child.Transform.LocalPosition.Y, 3);
        Assert.Equal(new Vector2(scale * 10, scale * 10), child.Sized(10, 10).Transform.WorldSize);
    }

    [Fact]
    public void A_parent_moved_carries_its_children_and_reparenting_keeps_the_world_position()
    {
        using var host = Hosts.Empty();
        var parent = host.World.CreateObject("parent").At(1, 1);
        var child = parent.CreateChild("child", new Vector3(1, 0, 0));
        parent.Transform.Position = new Vector3(5, 5, 0);
        // The local offset (1, 0) is unchanged, so the child lands at (5 + 1, 5 + 0).
        Assert.Equal(new Vector3(6, 5, 0), child.Transform.Position);

        var other = host.World.CreateObject("other").At(-2, 0);
        other.Transform.LocalScale = new Vector3(2, 2, 1);
        child.SetParent(other);
        Assert.Equal(new Vector3(6, 5, 0), child.Transform.Position);
        // The local position is worked out anew so that the child stays put: (6 - (-2)) / 2 = 4
        // and (5 - 0) / 2 = 2.5.
        Assert.Equal(new Vector3(4, 2.5f, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Drawing_order_is_hierarchy_order_with_nearer_z_in_front()
    {
        using var host = Hosts.Empty();
        var back = host.World.CreateObject("back");
        var line = host.World.CreateObject("line").At(0, 0, -2);
        var front = host.World.CreateObject("front");
        var order = new List<SceneObject>();
        host.World.CollectDrawOrder(order);
        // Objects with equal z keep the order they were created in. The line, at z -2, comes last
        // and is thus drawn over the others, although it was made second.
        Assert.Equal(["back", "front", "line"], order.Select(o => o.Name));
    }

    private sealed class Looks : Component
    {
        public int number;
        public SceneObject? badge;
        public SceneObject? outside;
        public List<int> awakes = new();
        public List<SceneObject> parts = new();
        public int[] marks = [];
        public Dictionary<string, SceneObject> byName = new();
        public SceneObject[] partsArray = [];
        public HashSet<SceneObject> partsSet = new();
        protected override void Awake() => awakes.Add(number);
        /// <summary>
        /// Gives the copy an empty list before its Awake runs, so awakes records the copy's own
        /// calls only. The other collections are left alone because their copying is what the tests
        /// examine.
        /// </summary>
        protected override void OnCopied(Component original) => awakes = new List<int>();
    }

    private sealed class HoldsPairs : Component
    {
        /// <summary>
        /// A list of tuples is the kind of element that copying refuses. The field's name is part
        /// of the message the test expects.
        /// </summary>
        public List<(int, int)> pairs = new();
    }

    /// <summary>Makes two objects as it goes: one left in the dying scene, one marked to survive.</summary>
    private sealed class MakesOnDestroy : Component
    {
        /// <summary>
        /// The order matters to the test, which reads the straggler at index 0 and the keeper at
        /// index 1.
        /// </summary>
        public readonly List<SceneObject> made = new();
        protected override void OnDestroy()
        {
            var straggler = World.CreateObject("straggler");
            straggler.AddComponent<Probe>();
            var keeper = World.CreateObject("keeper");
            World.DontDestroyOnLoad(keeper);
            made.Add(straggler);
            made.Add(keeper);
        }
    }

    private sealed class Respawns : Component
    {
        /// <summary>
        /// The replacement carries the same component, so destroying it makes another in turn,
        /// without end.
        /// </summary>
        protected override void OnDestroy() => World.CreateObject("spawner").AddComponent<Respawns>();
    }
}
