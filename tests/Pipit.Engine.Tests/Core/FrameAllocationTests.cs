/*
 * Guards the frame loop against garbage: once a scene with images, colliders, tweens, routines and
 * bus messages has settled, a hundred frames must not allocate a single byte. Spinner supplies the
 * work that each piece does per frame.
 */
using System.Collections;
using System.Numerics;
using Pipit.Engine.Input;
using Pipit.Engine.Timing;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;

namespace Pipit.Engine.Tests.Core;

public class FrameAllocationTests
{
    [Fact]
    public void Steady_frames_of_a_busy_scene_allocate_nothing()
    {
        using var host = Hosts.WithScene(scene =>
        {
            var canvas = scene.CreateCanvas();
            for (var i = 0; i < 50; i++)
            {
                var o = canvas.Child($"piece {i}", i * 10, 0, 100, 100);
                o.AddComponent<BoxCollider2D>();
                o.AddImage(null);
                o.AddComponent<Spinner>();
            }
        });
        // The warm-up frames before and after the tweens begin keep first-time costs, such as
        // starting routines and creating tweens, out of the measured span.
        host.Bus.Observer = null;
        host.StepFrames(10);
        foreach (var s in host.World.Scenes.ActiveScene.Roots[0].Children) s.LocalMoveY(500, 100f);
        host.StepFrames(10);

        // The counter covers the current thread only, so allocations by tests on other threads do
        // not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Spinner : Component
    {
        /// <summary>
        /// One wait object is shared by all the spinners, so the endless loop creates none per
        /// round.
        /// </summary>
        private static readonly WaitForSeconds Pause = new(0.2f);
        protected override void Start() => StartRoutine(Loop());
        /// <summary>
        /// The width follows the fraction of the clock: at 3.25 seconds the scale is 1.25. It thus
        /// changes from frame to frame and keeps the transforms busy.
        /// </summary>
        protected override void Update() => Transform.LocalScale = new Vector3(1 + (float)(World.Time.Time % 1), 1, 1);

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Pause;
                Bus.Send("tick", 1, 0.1f);
            }
        }
    }
}
