using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Game.Ads;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Tests.Core;

/// <summary>
/// A stand-in mini-game: it hears its start message like a real one (subscribed once, on a
/// component host that stays active), reseeds the shared random as every question does, and
/// ends its question the normal way when told.
/// </summary>
public sealed class FakeMiniGame : Component
{
    public string startMessage = "";
    public int starts;

    protected override void Awake() => Bus.Subscribe(startMessage, OnStart);
    protected override void OnDisable() => Bus.Unsubscribe(startMessage, OnStart);

    private void OnStart(Message _)
    {
        starts++;
        World.Random.ReseedFromClock();
    }

    /// <summary>The end of a question: "GameDecider" (with the game's own delay), then "QUESTIONOVER".</summary>
    public void Finish(float gameDeciderDelay = 0f, float worth = 1f)
    {
        Bus.Send(Msg.GameDecider, 1, gameDeciderDelay, this);
        Bus.Send(Msg.QUESTIONOVER, worth, 0f, this);
    }

    public static Func<GameSceneKit, SceneObject>[] Builders() =>
        GameDecider.StartMessages.Select(message => (Func<GameSceneKit, SceneObject>)(kit =>
        {
            var entry = kit.CreateEntry(message);
            entry.Child("Answer " + message, 0, 0, 300, 300);
            kit.CreateComponentHost(message).AddComponent<FakeMiniGame>(g => g.startMessage = message);
            return entry;
        })).ToArray();
}

/// <summary>The real app in the test host, its game scene playing fake mini-games.</summary>
public sealed class LoopApp : IDisposable
{
    public LoopApp(bool fakeGames = true, TestHostOptions? options = null, GameSettings? settings = null, float timeScale = 1f)
    {
        Host = new TestHost(null, options);
        Host.World.Time.TimeScale = timeScale;
        PipitGame.Register(Host.World, settings ?? GameSettings.Empty);
        if (fakeGames)
        {
            var builders = FakeMiniGame.Builders();
            Host.World.Scenes.Register(SceneNames.GameScene, s => GameScene.Build(s, builders));
        }
        Host.LoadScene(SceneNames.Boot);
        Host.Frame();
    }

    public TestHost Host { get; }

    public MainAppManager App => MainAppManager.Instance!;
    public AdManager Ads => AdManager.instance!;
    public GameDecider Decider => Host.Get<GameDecider>(Msg.GameDecider);
    public string Counter => Host.Get<TextLabel>("ScoreManager").Text;

    /// <summary>Opens the game scene on a level, as a level button would, and runs its first frame.</summary>
    public void Play(int level)
    {
        App.setLevel(level);
        Host.LoadScene(SceneNames.GameScene);
    }

    private SceneObject Canvas => Host.World.Scenes.ActiveScene.Roots[0];

    public FakeMiniGame Game(int level) => Canvas.FindChild("MiniGames")!.FindChild(GameDecider.StartMessages[level])!.Require<FakeMiniGame>();

    /// <summary>The mini-game now in play ends its question.</summary>
    public void FinishQuestion(float gameDeciderDelay = 0f) => Game(Decider.levelNum).Finish(gameDeciderDelay);

    public SceneObject Entry(int level) => Canvas.FindChild(GameDecider.StartMessages[level])!;

    public List<int> VisibleEntries() =>
        Enumerable.Range(0, GameDecider.StartMessages.Length).Where(l => Entry(l).ActiveSelf).ToList();

    public List<string> StartMessagesSince(int index) => Host.TypesSince(index, GameDecider.StartMessages);

    public void Dispose() => Host.Dispose();
}
