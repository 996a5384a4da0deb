using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Engine.Timing;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;

namespace Pipit.Benchmarks;

/// <summary>
/// One engine frame of a busy scene: 200 objects under a canvas, each with a component that
/// updates, a running tween and a timed routine, plus images and labels as the game has them.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World _world = null!;

    private sealed class Wobbler : Component
    {
        private static readonly WaitForSeconds Pause = new(0.25f);
        public float Phase;
        private int _ticks;

        protected override void Start()
        {
            // Long tweens keep running through the measured frames, as a slow drift would.
            SceneObject.LocalMoveY(Transform.LocalPosition.Y + 50, 100_000f).SetEase(Ease.Linear);
            StartRoutine(Tick());
        }

        protected override void Update() => Phase += World.Time.DeltaTime;

        private IEnumerator Tick()
        {
            while (true)
            {
                _ticks++;
                yield return Pause;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchWorld.Create();
        _world.Scenes.Register("Bench", scene =>
        {
            var canvas = scene.CreateCanvas();
            for (var i = 0; i < 200; i++)
            {
                var obj = canvas.Child($"piece {i}", -900 + (i % 20) * 90, -500 + (i / 20) * 100, 80, 80);
                obj.AddImage(null, Color.White);
                obj.AddComponent<Wobbler>();
                if (i % 4 == 0) obj.AddComponent<BoxCollider2D>();
                if (i % 10 == 0) obj.Child("label", 0, 0, 80, 40).AddText("7", 30, Color.Black);
            }
        });
        _world.Scenes.LoadScene("Bench");
        for (var i = 0; i < 120; i++) _world.Frame(1f / 30f);
        _world.Input.SetState(new Vector2(640, 360), false);
    }

    [Benchmark(Description = "frame, 200 objects")]
    public void Frame() => _world.Frame(1f / 30f);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
