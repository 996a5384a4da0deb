using System.Numerics;
using Pipit.Engine.Messaging;

namespace Pipit.Game.Core;

/// <summary>What a mini-game sends when the child answers, in the order every game sends it.</summary>
public static class Answers
{
    /// <summary>A wrong answer: the short sound, the mascot's reply and the spoken correction.</summary>
    public static void SendWrong(this MessageBus bus, object? sender = null)
    {
        bus.Send(Msg.AUDIOFXWRONG, 1, 0f, sender);
        bus.Send(Msg.OnWrong, 1, 0f, sender);
        bus.Send(Msg.NegativeAudio, 1, 0f, sender);
    }

    /// <summary>A right answer: the short sound (unless the game has its own), sparkles where it was given, the mascot's cheer and the praise.</summary>
    public static void SendRight(this MessageBus bus, Vector3 at, bool sound = true)
    {
        if (sound) bus.Send(Msg.AUDIOFXCORRECT, 1);
        bus.Send(Msg.OnParticle, at);
        bus.Send(Msg.OnCorrect, 1);
        bus.Send(Msg.PositiveAudio, 1);
    }
}
