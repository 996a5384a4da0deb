using System.Numerics;
using Pipit.Engine.Audio;
using Pipit.Engine.Drawing;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;

namespace Pipit.Engine.Tests.Pieces;

public class PiecesTests
{
    [Fact]
    public void A_particle_burst_plays_on_activation_and_reports_when_it_has_stopped()
    {
        using var host = Hosts.Empty();
        var obj = host.World.CreateObject("burst");
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Lifetime = 0.5f;
        var stops = 0;
        ps.Stopped += () => stops++;
        Assert.True(ps.IsStopped);

        obj.SetActive(true);
        Assert.False(ps.IsStopped);
        Assert.Equal(ps.BurstCount, ps.AliveCount);
        host.Step(1.5);
        Assert.True(ps.IsStopped);
        Assert.Equal(1, stops);

        obj.SetActive(false);
        obj.SetActive(true); // reuse plays again
        Assert.False(ps.IsStopped);
    }

    [Fact]
    public void Every_burst_copied_from_one_template_flies_its_own_way()
    {
        using var host = Hosts.Empty();
        var template = host.World.CreateTemplate("burst");
        template.AddComponent<ParticleSystem>(p => p.BurstCount = 8);
        Vector2[] Burst() => host.World.Instantiate(template).Require<ParticleSystem>().Particles.ToArray().Select(p => p.Velocity).ToArray();
        var first = Burst();
        Assert.Equal(8, first.Length);
        Assert.NotEqual(first, Burst());
    }

    [Fact]
    public void An_animator_plays_named_states_and_returns_to_rest_by_itself()
    {
        using var host = Hosts.Empty();
        var mascot = host.World.CreateObject("mascot").Sized(2, 2);
        var image = mascot.AddImage(null);
        var idle = new Sprite("p/idle", "idle", 8, 8, "idle.png", null);
        var yes = new Sprite("p/yes", "yes", 8, 8, "yes.png", null);
        var anim = mascot.AddComponent<Animator>();
        anim.AddState(new AnimationState("Idle", idle));
        anim.AddState(new AnimationState("Yes", yes, Motion.Hop, 1f, "Idle"));

        anim.Play("Yes");
        Assert.Same(yes, image.Sprite);
        host.Step(0.5);
        Assert.Equal("Yes", anim.CurrentState);
        Assert.NotEqual(Vector2.Zero, image.VisualOffset);
        host.Step(0.6);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Same(idle, image.Sprite);
        Assert.Equal(Vector2.Zero, image.VisualOffset);

        anim.AddState(new AnimationState("Breathe", idle, Motion.Breathe));
        anim.Play("Breathe");
        host.Step(0.25);
        Assert.NotEqual(1f, image.VisualScale);
        var newPoses = 0;
        for (var i = 0; i < 30; i++)
        {
            var before = image.VisualScale;
            host.Frame();
            if (image.VisualScale != before) newPoses++;
        }
        Assert.InRange(newPoses, 8, (int)Animator.BreathePosesPerSecond + 1); // a second of breathing at 30 frames: a new pose only ten times
        host.Step(anim.BreatheSeconds);
        Assert.Equal(1f, image.VisualScale); // an endless idle settles so a still screen can rest
        var changes = host.World.ChangeCount;
        host.Step(1);
        Assert.Equal(changes, host.World.ChangeCount);

        anim.Play("Dance");
        Assert.Equal("Breathe", anim.CurrentState);
        Assert.True(host.Logged("has no state Dance"));
    }

    [Fact]
    public void An_audio_source_plays_for_its_clip_length_and_a_new_play_replaces_the_old()
    {
        using var host = Hosts.Empty();
        var voice = host.World.CreateObject("voice").AddComponent<AudioSource>();
        var clip = new AudioClip("audio/questions/a", "a", 1.2f, "a.ogg");
        voice.PlayClip(clip);
        Assert.True(voice.IsPlaying);
        host.Step(1.0);
        Assert.True(voice.IsPlaying);
        host.Step(0.3);
        Assert.False(voice.IsPlaying);

        voice.PlayClip(AudioClip.Empty);
        Assert.False(voice.IsPlaying);
        Assert.Equal(["audio/questions/a", ""], host.Audio.Played.Select(e => e.ClipPath));
        Assert.All(host.Audio.Played, e => Assert.Equal("voice", e.Source));
    }

    [Fact]
    public void A_line_keeps_two_points_and_two_colours()
    {
        using var host = Hosts.Empty();
        var line = host.World.CreateObject("line").AddComponent<LineRenderer>();
        line.SetPosition(0, new Vector3(1, 2, -2));
        line.SetPosition(1, new Vector3(3, 4, -2));
        line.StartColor = line.EndColor = Color.FromHex("42C66B");
        Assert.Equal(new Vector3(3, 4, -2), line.GetPosition(1));
        Assert.Equal(new Color(0x42, 0xC6, 0x6B), line.StartColor);
    }

    [Fact]
    public void The_shared_random_draws_both_ends_and_reseeds_from_the_low_32_bits_of_the_ticks()
    {
        var now = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);
        var random = new SharedRandom(() => now);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++) seen.Add(random.Range(0, 4));
        Assert.Equal([0, 1, 2, 3, 4], seen.Order());

        var seed = random.ReseedFromClock();
        Assert.Equal(unchecked((int)(uint)(now.Ticks & 0xFFFFFFFF)), seed);
        var a = Enumerable.Range(0, 5).Select(_ => random.Range(1, 9)).ToArray();
        random.ReseedFromClock();
        Assert.Equal(a, Enumerable.Range(0, 5).Select(_ => random.Range(1, 9)));
    }
}
