/*
 * Sets up the whole app for the parent tests and gives them short ways to act on it and read it.
 * The constructor builds the settings, starts the test host, registers the game and runs it from
 * Boot to the main menu. From there tests act through taps or bus messages and read the result
 * from components, recorded messages and opened addresses. Disposing the stage disposes the host,
 * and a store passed in as saved can then serve a second stage as a restart.
 */
using Pipit.Engine;
using Pipit.Engine.Storage;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Parent;

namespace Pipit.Game.Tests.Parent;

/// <summary>The real app on its main menu, with the maker's addresses of a test publisher.</summary>
public sealed class ParentStage : IDisposable
{
    public const string Details = "https://store.example/details?id=";
    public const string Privacy = "https://maker.example/privacy";
    public const string LikeUs = "https://social.example/maker";
    public const string MoreGames = "https://store.example/developer?id=Maker&hl=en";
    public const string Site = "https://maker.example/";
    public const string Support = "help@maker.example";
    public const string Bundle = "com.example.pipit";
    public const string Title = "Pipit Test";

    /// <summary>With the test host's clock (early 2026) the bounds are 1926 and 2008.</summary>
    public const int Oldest = 1926, Youngest = 2008;

    /// <summary>
    /// The keys are setting names, so these pairs can go into GameSettings as they are.
    /// </summary>
    public static readonly Dictionary<string, string> Addresses = new()
    {
        ["parent.detailsPageUrl"] = Details,
        ["parent.privacyUrl"] = Privacy,
        ["parent.likeUsUrl"] = LikeUs,
        ["parent.moreGamesUrl"] = MoreGames,
        ["parent.makerSiteUrl"] = Site,
        ["parent.supportEmail"] = Support,
        ["parent.GplayBundleId"] = Bundle,
        ["parent.titleApp"] = Title,
    };

    public ParentStage(IDictionary<string, string>? extra = null, IKeyValueStore? saved = null, DateTime? start = null)
    {
        // Works on a copy, because Addresses is shared by all stages. An entry in extra replaces
        // the default with the same key, which is how a test changes one address.
        var values = new Dictionary<string, string>(Addresses);
        foreach (var (k, v) in extra ?? new Dictionary<string, string>()) values[k] = v;
        var options = new TestHostOptions();
        Host = new TestHost(null, new TestHostOptions
        {
            Settings = saved is null ? null : _ => saved,
            Start = start ?? options.Start,
        });
        PipitGame.Register(Host.World, new GameSettings(values));
        Host.LoadScene(SceneNames.Boot);
        // The main menu is reached only after frames have run, so tests must not rely on its
        // objects before this point.
        Host.Frame();
        Host.Frame();
    }

    public TestHost Host { get; }
    public ParentLock Gate => Host.Get<ParentLock>("ParentLock");
    public SettingController Settings => Host.Get<SettingController>("SettingController");
    public RatePopup Rating => Host.Get<RatePopup>("RatePopup");
    /// <summary>
    /// A panel that is missing, or hidden through one of its parents, counts as not shown.
    /// </summary>
    public bool Shown(string panel) => Host.Find(panel) is { ActiveInHierarchy: true };
    public string Question => Gate.questionText!.Text;
    public string Countdown => Gate.waitText!.Text;
    public string MusicLabel => Settings.musicText!.Require<TextLabel>().Text;
    public IReadOnlyList<string> Opened => Host.Platform.OpenedUrls;

    public void OpenSettings() => Host.Tap("Settings");

    /// <summary>
    /// Goes straight to the bus, so no panel with a matching button needs to be open.
    /// </summary>
    public void Ask(string destination) => Host.Bus.Send(Msg.PARENTGATE, destination);

    /// <summary>Types a year on the gate's number pad and taps OK.</summary>
    public void EnterOnPad(string year)
    {
        foreach (var digit in year) Host.Tap("Gate key " + digit);
        Host.Tap("Gate OK");
    }

    /// <summary>The gate's field holds exactly this text (as a keyboard could leave it), then OK.</summary>
    public void Enter(string text)
    {
        // Skips the pad, which allows texts such as 19a0 or an empty one.
        Gate.textInput!.Text = text;
        Host.Tap("Gate OK");
    }

    /// <summary>
    /// Pass the message count taken before the step under test. The result keeps the order of
    /// sending, which tests rely on to check what came first.
    /// </summary>
    public List<RecordedMessage> Since(int index, params string[] types)
        => Host.Messages.Skip(index).Where(m => types.Contains(m.Type)).ToList();

    public void Dispose() => Host.Dispose();
}
