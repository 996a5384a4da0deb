/*
 * Checks tweens on scene objects: moves, delays, scaling, shakes and completion callbacks. Each
 * test starts tweens on an object in an empty host, steps game time to a chosen moment and reads
 * the transform there, so the step lengths are tied to the durations and delays passed in.
 */
using System.Numerics;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;

namespace Pipit.Engine.Tests.Timing;

public class TweenTests
{
    [Fact]
    public void A_move_reaches_its_target_in_its_duration_and_then_calls_back_once()
    {
        using var host = Hosts.Empty();
        var obj = host.World.CreateObject("choice").At(10, -5);
        var done = 0;
        obj.MoveTo(Vector3.Zero, 1.5f).OnComplete(() => done++);
        host.Step(0.75);
        // The range is wide on purpose: halfway through, X must have left 10 and not yet reached
        // 0, whatever the easing curve.
        Assert.InRange(obj.Transform.Position.X, 0.5f, 9.5f);
        Assert.Equal(0, done);
        host.Step(0.75);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        Assert.Equal(1, done);
        host.Step(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_delayed_tween_starts_from_where_the_object_is_when_the_delay_ends()
    {
        using var host = Hosts.Empty();
        var tile = host.World.CreateObject("tile").At(0, 0);
        tile.LocalMoveY(50, 0.3f);
        // Both tweens are created while Y is 0. Had this one taken its start value now, it would
        // run from 0 to 0 instead of bringing the tile down from 50.
        tile.LocalMoveY(0, 0.2f).SetDelay(0.3f);
        host.Step(0.3);
        Assert.Equal(50, tile.Transform.LocalPosition.Y, 3);
        host.Step(0.2);
        Assert.Equal(0, tile.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void One_axis_moves_leave_the_others_alone_and_scale_tweens_scale()
    {
        using var host = Hosts.Empty();
        var panel = host.World.CreateObject("panel").At(3, 7, 1);
        panel.MoveY(0, 1f).SetDelay(3f);
        panel.ScaleTo(Vector3.One * 2, 0.5f);
        host.Step(4);
        Assert.Equal(new Vector3(3, 0, 1), panel.Transform.Position);
        Assert.Equal(Vector3.One * 2, panel.Transform.LocalScale);
    }

    [Fact]
    public void A_shake_swings_within_its_strength_repeats_exactly_and_ends_at_home()
    {
        float[] Run()
        {
            using var host = Hosts.Empty();
            var gate = host.World.CreateObject("gate").At(1, 1);
            gate.Shake(0.5f, 0.3f, 10);
            var xs = new List<float>();
            // Fifteen frames cover the whole 0.5 s, so the last sample is already the resting
            // place.
            for (var i = 0; i < 15; i++) { host.Frame(); xs.Add(gate.Transform.LocalPosition.X); }
            Assert.Equal(new Vector3(1, 1, 0), gate.Transform.LocalPosition);
            return xs.ToArray();
        }
        var first = Run();
        Assert.All(first, x => Assert.InRange(x, 0.7f, 1.3f));
        Assert.Contains(first, x => x > 1.05f);
        Assert.Contains(first, x => x < 0.95f);
        // The floats are compared exactly across two fresh hosts, so the swing must not depend on
        // unseeded randomness or real time.
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Tweens_die_with_their_object()
    {
        using var host = Hosts.Empty();
        var obj = host.World.CreateObject("doomed");
        var done = false;
        obj.MoveTo(Vector3.One, 1f).OnComplete(() => done = true);
        host.Step(0.2);
        host.World.Destroy(obj);
        host.Step(2);
        Assert.False(done);
        Assert.Equal(0, host.World.Tweens.Count);
    }
}
