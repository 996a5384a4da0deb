using Pipit.Engine.Testing;

namespace Pipit.Engine.Tests;

/// <summary>Writes each lifecycle call it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Tag = "";
    public int Updates;

    private void Note(string what) => Journal.Add(Tag.Length > 0 ? $"{Tag}.{what}" : what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { if (Updates++ == 0) Note("Update"); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public static class Hosts
{
    /// <summary>A host without assets whose scene "Test" is built by the given builder and already loaded.</summary>
    public static TestHost WithScene(Action<Scene> build, bool rethrowErrors = true)
    {
        var host = new TestHost(options: new TestHostOptions { UseAssets = false, RethrowErrors = rethrowErrors });
        host.World.Scenes.Register("Test", build);
        host.LoadScene("Test");
        return host;
    }

    public static TestHost Empty() => WithScene(_ => { });

    /// <summary>An empty host where a failing component only logs, as in the real game.</summary>
    public static TestHost Forgiving() => WithScene(_ => { }, rethrowErrors: false);
}
