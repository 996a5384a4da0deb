/*
 * Times one MessageBus.Send per operation on a world without devices, Setup having made the
 * subscriptions beforehand so that their cost stays out of the measurement.
 */
using BenchmarkDotNet.Attributes;
using Pipit.Engine;
using Pipit.Engine.Messaging;

namespace Pipit.Benchmarks;

/// <summary>Sends with integer, float and boolean payloads, to nobody and to three subscribers.</summary>
[MemoryDiagnoser]
public class BusBenchmarks
{
    private World _world = null!;
    private MessageBus _bus = null!;
    private long _sum;

    [Params(0, 3)]
    public int Subscribers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchWorld.Create();
        _bus = _world.Bus;
        for (var i = 0; i < Subscribers; i++)
        {
            // With Subscribers at 3 the loop makes nine Subscribe calls, three per name; at 0 it
            // makes none.
            _bus.Subscribe("Int", OnMessage);
            _bus.Subscribe("Float", OnMessage);
            _bus.Subscribe("Bool", OnMessage);
        }
    }

    /// <summary>
    /// Adding to a field gives the handler a lasting effect, so the payload read cannot be
    /// optimised away.
    /// </summary>
    private void OnMessage(Message m) => _sum += m.Int;

    [Benchmark] public void SendInt() => _bus.Send("Int", 3);
    [Benchmark] public void SendFloat() => _bus.Send("Float", 0.5f);
    [Benchmark] public void SendBool() => _bus.Send("Bool", true);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
