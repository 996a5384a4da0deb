/*
 * Builds a World whose platform and audio do nothing and whose values live in memory, so that a
 * benchmark times engine work rather than devices. Each call to Create makes a new world with its
 * own store, and the benchmark that asked for it disposes it.
 */
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;
using Pipit.Engine.Storage;
using Pipit.Engine.Web;

namespace Pipit.Benchmarks;

/// <summary>A world with no window, no sound and no files, for measuring the engine alone.</summary>
internal static class BenchWorld
{
    private sealed class QuietPlatform : IPlatform
    {
        public string DataFolder { get; } = Path.GetTempPath();
        public string Version => "bench";
        public int TargetFrameRate { get; set; } = 30;
        /// <summary>
        /// A fixed moment, so that code reading the clock through the platform sees the same date
        /// and time on every run.
        /// </summary>
        public DateTime Now => new(2026, 1, 5, 9, 30, 0);
        public bool OpenUrl(string url) => false;
    }

    private sealed class SilentAudio : IAudioDevice
    {
        public void Play(AudioSource source, AudioClip clip) { }
        public void Stop(AudioSource source) { }
        public void SetVolume(AudioSource source, float volume) { }
        public void Update() { }
    }

    public static World Create()
    {
        // One store backs both Settings and SavedValues, so a key written through either is
        // visible through the other.
        var store = new MemoryKeyValueStore();
        return new World(new EngineServices
        {
            Resources = new EmptyResourceStore(),
            Settings = store,
            SavedValues = store,
            Platform = new QuietPlatform(),
            Audio = new SilentAudio(),
            Web = new OfflineWebClient(),
            Log = new DebugLog(),
        });
    }
}
