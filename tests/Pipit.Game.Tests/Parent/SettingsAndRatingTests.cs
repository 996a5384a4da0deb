/*
 * Checks the settings panel, the credits, the rating popup and the addresses they lead to, all on
 * the real main menu that ParentStage sets up. A button for grown-ups sends a gate request with a
 * destination key; a right year makes the gate send a return key, and the settings turn that key
 * into an address. Some tests walk this whole path, while others send the return message or call a
 * method directly to check one part. Where the order or number of messages matters, a count is
 * taken first and only later messages are compared.
 */
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Storage;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Parent;

namespace Pipit.Game.Tests.Parent;

public class SettingsAndRatingTests
{
    private const string SettingsPanel = "Settings panel", CreditsPanel = "Credits panel", RatePanel = "Rate popup";

    /// <summary>
    /// A null message marks a button that acts without asking another part by message, so only the
    /// pop is expected from it. The key is the destination a gate request must carry.
    /// </summary>
    [Theory]
    [InlineData("Music", null, null)]
    [InlineData("Rate", Msg.RATEUSPOPUP, null)]
    [InlineData("Credits", null, null)]
    [InlineData("Contact us", Msg.PARENTGATE, "CONTACTUS")]
    [InlineData("Like us", Msg.PARENTGATE, "LIKEUS")]
    [InlineData("Privacy", Msg.PARENTGATE, "PRIVACY")]
    [InlineData("More games", Msg.PARENTGATE, "MOREGAMES")]
    [InlineData("Our apps", Msg.PARENTGATE, "VENNOMARSITE")]
    [InlineData("Close settings", null, null)]
    public void Every_settings_button_pops_first_then_asks_for_its_action(string button, string? message, string? key)
    {
        using var stage = new ParentStage();
        stage.OpenSettings();
        var from = stage.Host.Messages.Count;

        stage.Host.Tap(button);

        var sent = stage.Since(from, Msg.PopButton, Msg.PARENTGATE, Msg.RATEUSPOPUP);
        // The whole sequence is compared, so a pop that came after the request, or a second
        // request, would fail here too.
        Assert.Equal(message is null ? [Msg.PopButton] : [Msg.PopButton, message], sent.Select(m => m.Type));
        if (key != null) Assert.Equal(key, sent[1].Payload.String);
    }

    [Theory]
    [InlineData("rateme", "RATING")]
    [InlineData("nothing-like-it", null)]
    public void Names_without_a_button_of_their_own_pop_too(string name, string? key)
    {
        using var stage = new ParentStage();
        var from = stage.Host.Messages.Count;
        // Called directly, because these names are not reached by a button on the panel. The pop
        // must come before the name is looked up, as even an unknown name gives one.
        stage.Settings.BtnTapped(name);
        var sent = stage.Since(from, Msg.PopButton, Msg.PARENTGATE);
        Assert.Equal(Msg.PopButton, sent[0].Type);
        Assert.Equal(key is null ? [] : [key], sent.Skip(1).Select(m => m.Payload.String));
    }

    [Fact]
    public void The_gear_opens_the_settings_and_credits_swap_with_them()
    {
        using var stage = new ParentStage();
        Assert.False(stage.Shown(SettingsPanel) || stage.Shown(CreditsPanel) || stage.Shown(RatePanel) || stage.Shown("Parent gate"));

        // Nothing has been tapped yet, so the single pop found below belongs to the gear.
        var from = stage.Host.Messages.Count;
        stage.OpenSettings();
        Assert.True(stage.Shown(SettingsPanel));
        Assert.Equal([Msg.PopButton], stage.Since(from, Msg.PopButton).Select(m => m.Type));
        Assert.Equal("1.0.0-test", stage.Host.Get<TextLabel>("Version").Text);

        stage.Host.Tap("Credits");
        Assert.True(stage.Shown(CreditsPanel));
        Assert.False(stage.Shown(SettingsPanel));
        // Closing the credits leads back to the settings and not to the menu, so the settings need
        // a close of their own.
        stage.Host.Tap("Close credits");
        Assert.False(stage.Shown(CreditsPanel));
        Assert.True(stage.Shown(SettingsPanel));
        stage.Host.Tap("Close settings");
        Assert.False(stage.Shown(SettingsPanel));
        Assert.Equal(SceneNames.MainScene, stage.Host.SceneName);
    }

    [Fact]
    public void Every_button_of_the_parent_area_is_at_least_100_pixels_at_1280_by_720()
    {
        using var stage = new ParentStage();
        // 1280 pixels span 19.2 world units, so 100 pixels are 100 * 19.2 / 1280 = 1.5 units.
        const float MinWorld = 100f * 19.2f / 1280f;
        var checkedButtons = new List<string>();
        void CheckButtonsOf(SceneObject obj)
        {
            // Counts buttons that can be pressed and volume sliders. The walk does not ask whether
            // an object is active, so hidden ones below the given panel are measured as well.
            if (obj.GetComponent<Button>() is { Interactable: true } || obj.GetComponent<Pipit.Game.Parent.VolumeSlider>() is not null)
            {
                var size = obj.Transform.WorldSize;
                Assert.True(size.X >= MinWorld && size.Y >= MinWorld, $"{obj.Name} is {size} world units");
                checkedButtons.Add(obj.Name);
            }
            foreach (var child in obj.Children) CheckButtonsOf(child);
        }

        CheckButtonsOf(stage.Host.Get("Settings"));
        stage.OpenSettings();
        CheckButtonsOf(stage.Host.Get(SettingsPanel));
        stage.Host.Tap("Credits");
        CheckButtonsOf(stage.Host.Get(CreditsPanel));
        // The panels are opened one over another from here on. The rating popup hides a gate that
        // is asking, so the gate is asked for after it.
        stage.Host.Bus.Send(Msg.RATEUSPOPUP);
        CheckButtonsOf(stage.Host.Get(RatePanel));
        stage.Ask("PRIVACY");
        CheckButtonsOf(stage.Host.Get("Parent gate"));
        // Shown directly instead of through its pill, since only the sizes matter here.
        stage.Settings.progressObj!.SetActive(true);
        CheckButtonsOf(stage.Host.Get("Progress panel"));
        stage.Host.World.FindComponent<Pipit.Game.Parent.ProgressPage>()!.AskClear(); // the gate and the popup above it are still up
        CheckButtonsOf(stage.Host.Get("Clear history confirm"));
        stage.Settings.languageObj!.SetActive(true);
        CheckButtonsOf(stage.Host.Get("Language panel"));
        stage.Settings.languageObj!.SetActive(false);

        // The children's page with a family of eight, its choice of a picture and the question before a removal.
        foreach (var picture in Pipit.Game.Children.ChildProfiles.Pictures.Skip(1).Take(7)) Pipit.Game.Children.Family.Live!.Add(picture);
        // The gate and the popup have to go before the children's page, because the taps below
        // must reach its buttons.
        stage.Host.Bus.Send(Msg.PARENTGATEHIDE, 0);
        stage.Rating.hideRatePopup();
        stage.Settings.childrenObj!.SetActive(true);
        CheckButtonsOf(stage.Host.Get("Children panel"));
        // Only the height of the name fields is checked, one for each of the eight children.
        Assert.All(Enumerable.Range(1, 8), i => Assert.True(stage.Host.Get("Child name " + i).Transform.WorldSize.Y >= MinWorld, "a name field is too small to tap"));
        stage.Host.Tap("Remove child 2");
        CheckButtonsOf(stage.Host.Get("Remove child confirm"));
        // Keeps the family at eight. A removal would free a picture and change the count for the
        // picker that opens next.
        stage.Host.Tap("Keep child");
        stage.Host.Tap("Child picture 1");
        CheckButtonsOf(stage.Host.Get("Child picture picker"));

        // The settings: nine pills, the progress, language and children pills, the child-lock switch and three volume sliders;
        // the progress page with its child pill; the children's page (back, add, a picture and a removal per child),
        // the two answers before a removal, and the five pictures still free with the way back; the five languages and the way back.
        Assert.Equal(1 + 16 + 2 + 7 + 13 + 3 + 2 + 18 + 2 + 6 + 6, checkedButtons.Count);
    }

    [Fact]
    public void The_settings_panel_keeps_taps_from_the_menu_behind_it()
    {
        using var stage = new ParentStage();
        // Read before the panel covers the menu. The taps below go to points on the screen, so
        // they land on whatever lies on top there.
        var play = stage.Host.PositionOf("Play");
        stage.OpenSettings();
        // 9.9 / 2 - 0.2 = 4.75, just under the top edge of the view and in the same column as
        // Play.
        stage.Host.Tap(new System.Numerics.Vector2(play.X, 9.9f / 2 - 0.2f)); // the shade above the card
        stage.Host.Tap(play);
        stage.Host.Frame();
        Assert.Equal(SceneNames.MainScene, stage.Host.SceneName);
    }

    [Fact]
    public void The_music_switch_stores_its_choice_shows_it_and_is_read_back_at_the_next_start()
    {
        var saved = new MemoryKeyValueStore();
        using (var stage = new ParentStage(saved: saved))
        {
            var music = stage.Host.Get<AudioSource>("MusicManager");
            Assert.True(music.IsPlaying);
            Assert.Equal("On", stage.MusicLabel);
            stage.OpenSettings();

            stage.Host.Tap("Music");
            // The stored number is 2 for off and 1 for on. Store, label and sound are compared
            // together, because one tap has to change all three.
            Assert.Equal((2, "Off", false), (saved.GetInt("musicCheck"), stage.MusicLabel, music.IsPlaying));
            Assert.False(Feedback.MusicManager.instance!.musicStatus);
            Assert.Equal("2", stage.Host.LogLines[^1]);

            stage.Host.Tap("Music");
            Assert.Equal((1, "On", true), (saved.GetInt("musicCheck"), stage.MusicLabel, music.IsPlaying));
            Assert.Equal("1", stage.Host.LogLines[^1]);
            // A third tap leaves the music off, so the next start has a choice to read back that
            // differs from the first state.
            stage.Host.Tap("Music");
        }
        using (var next = new ParentStage(saved: saved))
        {
            Assert.False(next.Host.Get<AudioSource>("MusicManager").IsPlaying);
            Assert.Equal("Off", next.MusicLabel);
        }
    }

    [Theory]
    [InlineData("likeus", ParentStage.LikeUs)]
    [InlineData("moregames", ParentStage.MoreGames)]
    [InlineData("privacy", ParentStage.Privacy)]
    [InlineData("vennomarsite", ParentStage.Site)]
    [InlineData("rateme", ParentStage.Details + ParentStage.Bundle)]
    [InlineData("contactus", "mailto:help@maker.example?subject=Feedback%20for%20Pipit%20Test%20Gplay&body=Your%20Message%3A")]
    [InlineData("RATEME", null)]
    public void Each_return_key_opens_its_own_address(string key, string? address)
    {
        using var stage = new ParentStage();
        // Sends the return without a gate before it, so only the step from key to address is
        // tested. RATEME shows that case counts: the message is received and logged, but nothing
        // opens.
        stage.Host.Bus.Send(Msg.PARENTGATERETURN, key);
        Assert.Equal(address is null ? [] : [address], stage.Opened);
        Assert.True(stage.Host.Logged("fired PGreturn"));
    }

    /// <summary>
    /// The result has to hold inside a query. A plain + could be read as a space and a plain &amp;
    /// would end the value, so they become %2B and %26; é becomes its two UTF-8 bytes, C3 and A9.
    /// </summary>
    [Theory]
    [InlineData("Feedback for Pipit Gplay", "Feedback%20for%20Pipit%20Gplay")]
    [InlineData("Your Message:", "Your%20Message%3A")]
    [InlineData("a+b & c", "a%2Bb%20%26%20c")]
    [InlineData("Pipit é", "Pipit%20%C3%A9")]
    public void Text_in_an_address_is_escaped_with_every_space_as_percent_20(string text, string escaped)
    {
        using var stage = new ParentStage();
        Assert.Equal(escaped, stage.Settings.MyEscapeURL(text));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_makers_site_opens_once_from_the_settings_and_once_from_the_credits(bool fromCredits)
    {
        using var stage = new ParentStage();
        stage.OpenSettings();
        if (fromCredits)
        {
            stage.Host.Tap("Credits");
            stage.Host.Tap("Our website");
        }
        else stage.Host.Tap("Our apps");
        Assert.Equal("VENNOMARSITE", stage.Gate.goingTo);

        stage.EnterOnPad("1980");

        // The list must hold exactly one entry. Both ways use the same key, so a second listener
        // answering the return would show up as the address opened twice.
        Assert.Equal([ParentStage.Site], stage.Opened);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void An_address_of_another_kind_never_reaches_the_opener(string privacy)
    {
        using var stage = new ParentStage(new Dictionary<string, string> { ["parent.privacyUrl"] = privacy });
        var lines = stage.Host.LogLines.Count;
        stage.Ask("PRIVACY");
        stage.EnterOnPad("1980");

        Assert.Empty(stage.Opened);
        // RefusedUrls is empty too, so the address was turned down by the game itself before the
        // platform was asked. The gate still passes; only the opening is dropped, with one log
        // line.
        Assert.Empty(stage.Host.Platform.RefusedUrls);
        Assert.Single(stage.Host.LogLines.Skip(lines), l => l.StartsWith("refused to open link"));
        Assert.Equal(SceneNames.MainScene, stage.Host.SceneName);
    }

    [Fact]
    public void The_rate_popup_opens_on_request_over_a_gate_that_was_still_asking()
    {
        using var stage = new ParentStage();
        stage.OpenSettings();
        stage.Ask("PRIVACY");
        var from = stage.Host.Messages.Count;
        stage.Host.Bus.Send(Msg.RATEUSPOPUP);
        Assert.True(stage.Shown(RatePanel));
        Assert.False(stage.Shown("Parent gate"));
        // The popup clears the gate by sending the hide message, once. The settings panel
        // underneath is left open and is there again when the popup closes.
        Assert.Single(stage.Since(from, Msg.PARENTGATEHIDE));

        stage.Host.Tap("Close rating");
        Assert.False(stage.Shown(RatePanel));
        Assert.True(stage.Shown(SettingsPanel));
    }

    [Fact]
    public void Star_2_fills_the_first_three_and_empties_the_rest()
    {
        using var stage = new ParentStage();
        stage.Host.Bus.Send(Msg.RATEUSPOPUP);
        stage.Host.Tap("Star 4");
        // Stars are numbered from 0, so Star 4 fills all five and Star 2 then has to empty the
        // last two. That shows that a lower choice takes back a higher one.
        stage.Host.Tap("Star 2");

        var popup = stage.Rating;
        var filled = popup.stars.Select(s => s.GetComponent<Image>()!.Sprite == popup.fillStar).ToArray();
        Assert.Equal([true, true, true, false, false], filled);
        Assert.Equal(2, popup.rateNum);

        // 7 is beyond the last star, which has the number 4.
        popup.goRateStar(7);                      // stored, stars unchanged, and the rate button then sends nothing
        Assert.Equal(filled, popup.stars.Select(s => s.GetComponent<Image>()!.Sprite == popup.fillStar));
        var from = stage.Host.Messages.Count;
        stage.Host.Tap("Send rating");
        Assert.Empty(stage.Since(from, Msg.PARENTGATE));
    }

    /// <summary>
    /// The values are star numbers from 0: 2 means three stars and still leads to the e-mail, 3
    /// means four stars and is the first to lead to the store.
    /// </summary>
    [Theory]
    [InlineData(null, "CONTACTUS")]   // no star tapped yet: one star
    [InlineData(2, "CONTACTUS")]
    [InlineData(3, "RATING")]
    [InlineData(4, "RATING")]
    public void Three_stars_or_fewer_lead_to_the_e_mail_and_more_to_the_store(int? star, string key)
    {
        using var stage = new ParentStage();
        stage.Host.Bus.Send(Msg.RATEUSPOPUP);
        if (star is { } s) stage.Host.Tap("Star " + s);
        stage.Host.Tap("Send rating");
        Assert.Equal(key, stage.Gate.goingTo);
        Assert.True(stage.Shown("Parent gate"));

        stage.EnterOnPad("1980");
        // The mail address comes from ContactAddress, so this test checks only which way is taken;
        // the exact text is compared in the test of the return keys.
        var expected = key == "RATING" ? ParentStage.Details + ParentStage.Bundle : stage.Settings.ContactAddress();
        Assert.Equal([expected], stage.Opened);
    }
}
