using Pipit.Engine.Audio;
using Pipit.Engine.Messaging;
using Pipit.Engine.Platform;

namespace Pipit.Engine.Testing;

/// <summary>One message as sent: type, payload, delay and the game time of the send.</summary>
public sealed record RecordedMessage(string Type, Payload Payload, float Delay, double Time, object? Sender)
{
    public override string ToString() => $"{Time:0.000}s {Type} {Payload}{(Delay > 0 ? $" +{Delay}s" : "")}";
}

public enum AudioAction { Play, Stop, Volume }

/// <summary>What a source did: which clip it started or stopped, or the volume it was set to, and when.</summary>
public sealed record AudioEvent(AudioAction Action, string Source, string ClipPath, double Time, float Volume = 1f)
{
    public override string ToString() => $"{Time:0.000}s {Source} {Action} {ClipPath}{(Action == AudioAction.Volume ? $" {Volume}" : "")}";
}

/// <summary>An audio device that only writes down what it was asked to do.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly Func<double> _now;

    public RecordingAudioDevice(Func<double> now) => _now = now;

    public List<AudioEvent> Events { get; } = new();

    public IEnumerable<AudioEvent> Played => Events.Where(e => e.Action == AudioAction.Play);

    public void Play(AudioSource source, AudioClip clip) => Events.Add(new(AudioAction.Play, source.SceneObject.Name, clip.Path, _now(), source.EffectiveVolume));
    public void Stop(AudioSource source) => Events.Add(new(AudioAction.Stop, source.SceneObject.Name, source.Clip?.Path ?? "", _now()));
    public void SetVolume(AudioSource source, float volume) => Events.Add(new(AudioAction.Volume, source.SceneObject.Name, source.Clip?.Path ?? "", _now(), volume));
    public void Update() { }
}

/// <summary>A platform whose clock follows game time from a fixed start, and that records the addresses it was asked to open.</summary>
public sealed class RecordingPlatform : IPlatform
{
    private readonly Func<double> _gameTime;

    public RecordingPlatform(string dataFolder, DateTime start, Func<double> gameTime)
    {
        DataFolder = dataFolder;
        Start = start;
        _gameTime = gameTime;
    }

    public string DataFolder { get; }
    public DateTime Start { get; set; }
    public string Version { get; set; } = "1.0.0-test";
    public int TargetFrameRate { get; set; } = 60;
    public DateTime Now => Start + TimeSpan.FromSeconds(_gameTime());
    public List<string> OpenedUrls { get; } = new();
    public List<string> RefusedUrls { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url)) { RefusedUrls.Add(url); return false; }
        OpenedUrls.Add(url);
        return true;
    }
}
