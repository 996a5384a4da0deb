/*
 * Follows answer bursts through their pool: made on demand, switched off when finished and used
 * again for a later answer. Most tests send OnParticle in the feedback stage and look at the
 * children of the pool object, where active means in use and inactive means free. The last two
 * call GameObjectUtil directly with templates of their own, to show what RecycleGameObject
 * changes. The pools are static, so leaving the scene has to empty them.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Drawing;
using Pipit.Engine.Testing;
using Pipit.Game.Core;
using Pipit.Game.Feedback;
using static Pipit.Game.Tests.AudioAndFeedback.FeedbackStage;

namespace Pipit.Game.Tests.AudioAndFeedback;

public class ParticlePoolTests
{
    /// <summary>
    /// Two different places, so a reused burst has to show that it was moved.
    /// </summary>
    private static readonly Vector3 Here = new(10, -5, 0), There = new(-2, 1, 0);

    /// <summary>
    /// The pool object is named after the burst template. The tests look it up only after a burst
    /// has been sent.
    /// </summary>
    private static SceneObject Pool(TestHost host) => host.Get(FeedbackSetup.BurstName + "ObjectPool");

    /// <summary>
    /// The copy is a snapshot, so a list taken earlier does not change when later bursts are added.
    /// </summary>
    private static List<SceneObject> Instances(TestHost host) => Pool(host).Children.ToList();

    /// <summary>
    /// With no instances this returns at once, so a burst must be sent first for the wait to mean
    /// anything.
    /// </summary>
    private static void UntilAllIdle(TestHost host)
        => host.RunUntil(() => Instances(host).All(i => !i.ActiveSelf), 5, "every burst back in its pool");

    [Fact]
    public void The_first_burst_makes_the_pool_and_one_instance_in_the_configured_colour_where_the_answer_was()
    {
        using var host = Playing();
        host.Bus.Send(Msg.OnParticle, Here);

        var burst = Assert.Single(Instances(host));
        Assert.True(burst.ActiveInHierarchy);
        Assert.Equal(Here, burst.Transform.Position);
        var particles = burst.Require<ParticleSystem>();
        Assert.False(particles.IsStopped);
        Assert.Equal(host.Get<ParticleManager>("ParticleManager").particlecolor, particles.StartColor);
        Assert.Single(GameObjectUtil.pools);
    }

    [Fact]
    public void A_finished_burst_goes_back_to_the_pool_and_is_reused_at_the_next_answer()
    {
        using var host = Playing();
        host.Bus.Send(Msg.OnParticle, Here);
        var first = Assert.Single(Instances(host));
        UntilAllIdle(host);

        host.Bus.Send(Msg.OnParticle, There);
        // The same object in a pool of one shows reuse; a new instance would fail Single, and a
        // replaced one would fail Same.
        Assert.Same(first, Assert.Single(Instances(host)));
        Assert.True(first.ActiveSelf);
        Assert.Equal(There, first.Transform.Position);
        Assert.False(first.Require<ParticleSystem>().IsStopped);
    }

    [Fact]
    public void Two_bursts_at_once_are_two_instances_and_the_last_idle_one_is_reused_first()
    {
        using var host = Playing();
        host.Bus.Send(Msg.OnParticle, Here);      // a line-matching answer bursts at both ends
        host.Bus.Send(Msg.OnParticle, There);
        var made = Instances(host);
        Assert.Equal(2, made.Count);
        Assert.All(made, i => Assert.True(i.ActiveSelf));
        UntilAllIdle(host);

        host.Bus.Send(Msg.OnParticle, Here);
        // Both were free, and the second in the pool was taken: the search favours the last idle
        // instance, leaving the first inactive.
        Assert.Equal([false, true], Instances(host).Select(i => i.ActiveSelf));
        Assert.Same(made[1], Instances(host)[1]);
    }

    [Fact]
    public void Once_enough_bursts_are_idle_an_answer_creates_no_scene_object()
    {
        using var host = Playing();
        host.Bus.Send(Msg.OnParticle, Here);
        host.Bus.Send(Msg.OnParticle, There);
        UntilAllIdle(host);
        // Counted after two bursts have been made and released, so the pool already holds as many
        // as each later round needs.
        var objects = host.SceneObjectCount();

        for (var answer = 0; answer < 5; answer++)
        {
            host.Bus.Send(Msg.OnParticle, Here);
            host.Bus.Send(Msg.OnParticle, There);
            // Each round must finish before the next. Otherwise a third burst would find nothing
            // idle and need a new object.
            UntilAllIdle(host);
        }
        Assert.Equal(objects, host.SceneObjectCount());
        Assert.Equal(2, Instances(host).Count);
    }

    [Fact]
    public void Coming_back_to_the_game_scene_starts_a_fresh_pool()
    {
        using var host = Playing();
        host.Bus.Send(Msg.OnParticle, Here);
        var oldPool = Pool(host);
        host.LoadScene(Elsewhere);
        // An entry left behind would hand the next scene a pool whose objects are already
        // destroyed.
        Assert.Empty(GameObjectUtil.pools);
        Assert.False(oldPool.IsAlive);

        host.LoadScene(Play);
        host.Bus.Send(Msg.OnParticle, Here);
        Assert.NotSame(oldPool, Pool(host));
        Assert.Single(Instances(host));
    }

    [Fact]
    public void A_template_without_recycling_is_copied_and_destroyed_plainly()
    {
        using var host = Playing();
        var template = host.World.CreateTemplate("Plain");
        var copy = GameObjectUtil.Instantiate(template, Here);
        Assert.Equal(Here, copy.Transform.Position);
        // No RecycleGameObject on the template means no pool is made, and Destroy really removes
        // the copy once a frame has run.
        Assert.Empty(GameObjectUtil.pools);

        GameObjectUtil.Destroy(copy);
        host.Frame();
        Assert.False(copy.IsAlive);
    }

    /// <summary>
    /// Notes whether its object was active at the moment of each call, which shows the order of
    /// switching and notifying.
    /// </summary>
    private sealed class Counter : Component, IRecyle
    {
        public List<string> Calls = new();
        public void Restart() => Calls.Add(SceneObject.ActiveSelf ? "Restart when active" : "Restart when inactive");
        public void Shutdown() => Calls.Add(SceneObject.ActiveSelf ? "Shutdown when active" : "Shutdown when inactive");
    }

    [Fact]
    public void Recyclable_components_hear_reuse_after_activation_and_release_after_deactivation()
    {
        using var host = Playing();
        var template = host.World.CreateTemplate("Counted");
        // The short lifetime lets the burst end well inside the 2 second limit below.
        template.AddComponent<ParticleSystem>(p => p.Lifetime = 0.2f);
        template.AddComponent<Counter>();
        template.AddComponent<RecycleGameObject>();

        var obj = GameObjectUtil.Instantiate(template, Here);
        host.RunUntil(() => !obj.ActiveSelf, 2, "burst released");
        GameObjectUtil.Instantiate(template, Here);

        // The list belongs to one object, so the third entry also proves that the second
        // Instantiate reused it. A newly made object hears Restart as well, not only a reused one.
        Assert.Equal(["Restart when active", "Shutdown when inactive", "Restart when active"], obj.Require<Counter>().Calls);
    }
}
