/*
 * Checks how routines, iterators started on a component, are resumed by the game loop. Each test
 * builds an empty host, attaches a Runner, starts one or more of the iterators below and moves
 * game time by hand. The iterators write times, texts or counts into a collection they share with
 * the test, which then judges order and timing from it.
 */
using Pipit.Engine.Testing;
using System.Collections;
using Pipit.Engine.Timing;
using Pipit.Engine.Web;

namespace Pipit.Engine.Tests.Timing;

public class RoutineTests
{
    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_resumes_after_that_much_game_time()
    {
        using var host = Hosts.Empty();
        var r = host.World.CreateObject("r").AddComponent<Runner>();
        var log = new List<(string, double)>();
        r.StartRoutine(Steps(host, log));
        Assert.Equal("begin", Assert.Single(log).Item1);
        host.Step(3);
        // Times are taken relative to the first entry, so the clock need not start at zero. The
        // last one is 1.5 s plus a single frame of about 0.03 s.
        Assert.Equal([("begin", 0.0), ("after 1.5", 1.5), ("after next frame", 1.53)],
            log.Select(l => (l.Item1, Math.Round(l.Item2 - log[0].Item2, 2))));
    }

    private static IEnumerator Steps(TestHost host, List<(string, double)> log)
    {
        log.Add(("begin", host.Time));
        yield return Wait.Seconds(1.5f);
        log.Add(("after 1.5", host.Time));
        yield return null;
        log.Add(("after next frame", host.Time));
    }

    [Fact]
    public void Successive_waits_count_from_when_the_previous_one_was_due_so_late_frames_do_not_add_up()
    {
        using var host = Hosts.Empty();
        var r = host.World.CreateObject("r").AddComponent<Runner>();
        var resumed = new List<double>();
        var start = host.Time;
        r.StartRoutine(Releases(host, resumed));
        // 25 frames a second: every 1.5 s wait ends up to a frame late, some 0.4 s over twenty waits if added up.
        while (host.Time < start + 40) host.World.Frame(0.04f);
        resumed = resumed.Select(t => t - start).ToList();

        Assert.Equal(21, resumed.Count);
        // Due times are 1.5, 3.0, 4.5 and so on. The first wait ends on frame 38, at 1.52 s;
        // counting again from there would resume at 3.04 and then 4.56, past the 4.54 allowed for
        // the third.
        for (var i = 0; i < 20; i++) Assert.InRange(resumed[i], 1.5 * (i + 1) - 1e-4, 1.5 * (i + 1) + 0.04 + 1e-4);
        // After a wait for the next frame the lateness is gone: the next wait counts from that frame.
        Assert.InRange(resumed[20] - resumed[19], 0.04 + 1.0 - 1e-4, 0.04 + 1.0 + 0.04 + 1e-4);
    }

    private static IEnumerator Releases(TestHost host, List<double> resumed)
    {
        // One wait object is yielded twenty times, so it must stay usable after it has run out
        // once.
        var wait = Wait.Seconds(1.5f);
        for (var i = 0; i < 20; i++)
        {
            yield return wait;
            resumed.Add(host.Time);
        }
        yield return null;
        yield return Wait.Seconds(1f);
        resumed.Add(host.Time);
    }

    [Fact]
    public void A_routine_waits_for_a_web_request_and_for_another_routine()
    {
        using var host = Hosts.Empty();
        var r = host.World.CreateObject("r").AddComponent<Runner>();
        // No client handles this request, so it stays open until Complete is called by hand below.
        var request = new WebRequest("http://127.0.0.1/x", WebRequestKind.Text);
        var done = new List<string>();
        var inner = r.StartRoutine(Waits(request, done));
        r.StartRoutine(WaitsFor(inner, done));
        host.Step(1);
        Assert.Empty(done);
        request.Complete(200, "hi"u8.ToArray(), null);
        // Both lines must come within two frames, the inner routine ending before the one that
        // waits for it goes on.
        host.StepFrames(2);
        Assert.Equal(["request done: hi", "inner done"], done);
    }

    private static IEnumerator Waits(WebRequest request, List<string> done)
    {
        yield return request;
        done.Add("request done: " + request.Text);
    }

    private static IEnumerator WaitsFor(Routine other, List<string> done)
    {
        yield return other;
        done.Add("inner done");
    }

    [Fact]
    public void Routines_stop_when_stopped_all_and_when_their_object_is_deactivated()
    {
        using var host = Hosts.Empty();
        var a = host.World.CreateObject("a").AddComponent<Runner>();
        var b = host.World.CreateObject("b").AddComponent<Runner>();
        var ticks = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0 };
        a.StartRoutine(Forever(ticks, "a"));
        b.StartRoutine(Forever(ticks, "b"));
        host.StepFrames(3);
        a.StopAllRoutines();
        b.SceneObject.SetActive(false);
        // A copy is needed because the routines count in the dictionary itself; comparing that
        // with itself would pass whatever happened.
        var snapshot = new Dictionary<string, int>(ticks);
        host.StepFrames(5);
        Assert.Equal(snapshot, ticks);
        b.SceneObject.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(snapshot, ticks); // stopped routines do not come back
    }

    private static IEnumerator Forever(Dictionary<string, int> ticks, string key)
    {
        while (true) { ticks[key]++; yield return null; }
    }

    private sealed class Runner : Component { }
}
