/*
 * Starts the app on a key-value store held in memory and checks when the card for grown-ups is up.
 * Two of the tests start the app twice on one store, so what the first run saved decides whether
 * the second run finds the card. The third turns a setting off and reads the words on the card.
 */
using Pipit.Engine;
using Pipit.Engine.Storage;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.Parent;

/// <summary>The card for grown-ups at the first start: out of the child's way, closed with one tap, never shown again.</summary>
public sealed class GrownUpsCardTests
{
    private const string Card = "Grown-ups card";

    /// <summary>
    /// The Settings function ignores its argument and hands back this store, so a second Start with
    /// the same store acts as a restart.
    /// </summary>
    private static LoopApp Start(IKeyValueStore store, GameSettings? settings = null)
        => new(options: new TestHostOptions { Settings = _ => store }, settings: settings);

    [Theory]
    [InlineData(Card)]
    [InlineData("Settings")]
    public void One_tap_on_the_card_or_the_gear_closes_it_for_good(string tapped)
    {
        var store = new MemoryKeyValueStore();
        using (var first = Start(store))
        {
            Assert.NotNull(first.Host.Find(Card));
            Assert.Contains("year of birth", first.Host.Get(Card).FindChild("Words")!.GetComponent<TextLabel>()!.Text);

            first.Host.Tap(tapped);
            first.Host.Frame();

            Assert.Null(first.Host.Find(Card));
            Assert.Equal(SceneNames.MainScene, first.Host.SceneName);
        }
        // The first app is disposed by now, so the missing card can only come from what that run
        // left in the store.
        using var again = Start(store);
        Assert.Null(again.Host.Find(Card));
        Assert.NotNull(again.Host.Find("Play"));
    }

    [Fact]
    public void While_it_is_up_the_child_plays_as_before_and_it_stays_for_the_grown_up()
    {
        var store = new MemoryKeyValueStore();
        using (var app = Start(store))
        {
            // Play is tapped with the card still up: the game scene loads, yet leaving the menu
            // this way must not count as closing the card.
            app.Host.Tap("Play");
            app.Host.Frame();
            Assert.Equal(SceneNames.GameScene, app.Host.SceneName);
        }
        using var again = Start(store);
        Assert.NotNull(again.Host.Find(Card));
    }

    [Fact]
    public void Without_the_gate_it_promises_no_question()
    {
        using var app = Start(new MemoryKeyValueStore(), new GameSettings(new Dictionary<string, string> { ["parent.AndroidParentGate"] = "false" }));
        Assert.DoesNotContain("year of birth", app.Host.Get(Card).FindChild("Words")!.GetComponent<TextLabel>()!.Text);
    }
}
