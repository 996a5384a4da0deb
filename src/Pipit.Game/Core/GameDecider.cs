using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Messaging;
using Pipit.Game.Ads;
using Pipit.Game.Progress;

namespace Pipit.Game.Core;

/// <summary>
/// The question dispatcher of the game scene. Every "GameDecider" ends the question in play:
/// it hides every mini-game, gives a due full-screen ad its turn, and otherwise starts the next
/// question of the chosen level (for the mixed level, a mini-game drawn anew each time).
/// Each question that begins is counted on the ScoreManager right before its start message,
/// so a question held back by an ad is counted once, when it finally starts.
/// </summary>
public sealed class GameDecider : Component
{
    public const int MixedLevel = 12;
    public const int LastMixedDraw = 10; // the pattern game (11) is never drawn for the mixed level

    /// <summary>Start message of each level, at index = level number.</summary>
    public static readonly string[] StartMessages =
    [
        Msg.BubbleGame, Msg.SizeGame, Msg.MostLeastGame, Msg.MissingNumGame, Msg.NextPatternGame, Msg.FirstLetterGame,
        Msg.SpellGame, Msg.ShapeGame, Msg.NumberMatchGame, Msg.ObjectMatchGame, Msg.ColorMatchGame, Msg.PatternGame,
    ];

    /// <summary>Whether the board stays behind a level's pieces.</summary>
    public static bool ShowsBoard(int level) => level is 3 or 4 or >= 7 and <= 11;

    /// <summary>Only the bubble game plays on the oblong panel.</summary>
    public static bool ShowsOblong(int level) => level == 0;

    public List<SceneObject> gameList = new();
    public SceneObject? gameBoard;
    public SceneObject? oblong;
    public MainAppManager? mainAppManager;

    /// <summary>The level of the question in play, 0 to 11; the draggable pieces read it on every pointer event.</summary>
    public int levelNum;

    private bool _subscribed;
    private bool _started;

    protected override void Start()
    {
        _started = true;
        mainAppManager = Find("MainAppManager")?.GetComponent<MainAppManager>();
        Subscribe();
        if (Find("MusicManager")?.GetComponent<AudioSource>() is { } music) music.Volume = 0.1f;
        Bus.Send(Msg.GameDecider, 1, 0f, this);
    }

    // Subscribed on the first frame; should the dispatcher ever be switched off and on again, it listens again.
    protected override void OnEnable()
    {
        if (_started) Subscribe();
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        Bus.Unsubscribe(Msg.GameDecider, decideGame);
        _subscribed = false;
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        Bus.Subscribe(Msg.GameDecider, decideGame);
        _subscribed = true;
    }

    public void decideGame(Message _)
    {
        GetComponent<QuestionRecorder>()?.QuestionEnded();
        oblong?.SetActive(false);
        gameBoard?.SetActive(false);
        foreach (var game in gameList) game.SetActive(false);

        if (AskAds())
        {
            Log("toads");
            return;
        }
        Log("not to ads");
        gameBoard?.SetActive(true);
        OnStartGame();
    }

    private bool AskAds()
    {
        if (Find("AdManager")?.GetComponent<AdManager>() is { } ads) return ads.OnCheckAds();
        // Without a scheduler there is no ad to wait for; the child plays on.
        Log("no AdManager: playing on without ads");
        return false;
    }

    public void OnStartGame()
    {
        gameBoard?.SetActive(true);
        if (mainAppManager is null || !mainAppManager.SceneObject.IsAlive)
        {
            mainAppManager = Find("MainAppManager")?.GetComponent<MainAppManager>();
            if (mainAppManager is null)
            {
                Log("no MainAppManager: no level to play");
                return;
            }
        }

        var level = mainAppManager.levelNumber;
        if (level == MixedLevel) level = World.Random.Range(0, LastMixedDraw);
        levelNum = level;
        if (level < 0 || level >= StartMessages.Length || level >= gameList.Count) return;

        if (ShowsOblong(level))
        {
            oblong?.SetActive(true);
            gameBoard?.SetActive(false);
        }
        else if (!ShowsBoard(level)) gameBoard?.SetActive(false);

        // The sixth count opens the sticker book: the question it would have begun is not started.
        ScoreManager.Live?.increaseQuestionNumber();
        if (World.Scenes.PendingLoad != null) return;

        gameList[level].SetActive(true);
        GetComponent<QuestionRecorder>()?.QuestionStarted(mainAppManager.levelNumber, StartMessages[level]);
        Bus.Send(StartMessages[level], 1, 0f, this);
    }
}
