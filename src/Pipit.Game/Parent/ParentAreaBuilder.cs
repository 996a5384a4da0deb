using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Input;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Feedback;
using Pipit.Game.Scenes;

namespace Pipit.Game.Parent;

/// <summary>
/// Lays out the parent area on a menu canvas: the settings and credits panels, the rate popup and
/// the gate, in that order so that each is drawn over the one before. The gear button that opens
/// it is placed by the menu. Sizes are interface units (1920 by 1080); every target is at least
/// 150 of them, 100 pixels in a 1280 by 720 window.
/// </summary>
public static class ParentAreaBuilder
{
    public const float PillWidth = 540, PillHeight = 170, ColumnStep = 570;
    public const float KeySize = 160, KeyStep = 180;

    /// <summary>Builds the panels and returns the settings component, for the menu's gear button.</summary>
    public static SettingController Build(SceneObject canvas, GameSettings settings)
    {
        var world = canvas.World;
        var values = ParentSettings.From(settings, world.Platform.Now);

        var controller = canvas.Child("SettingController").AddComponent<SettingController>(c =>
        {
            c.titleApp = values.titleApp;
            c.GplayBundleId = values.GplayBundleId;
            c.links = values;
        });
        controller.settingObj = BuildSettings(canvas, controller);
        controller.creditObj = BuildCredits(canvas, controller, values);
        controller.progressObj = ProgressPageBuilder.Build(canvas, controller);
        controller.languageObj = BuildLanguages(canvas, controller);
        controller.childrenObj = ChildrenPanelBuilder.Build(canvas, controller);
        BuildRatePopup(canvas);
        BuildGate(canvas, values);
        return controller;
    }

    private static SceneObject BuildSettings(SceneObject canvas, SettingController controller)
    {
        var (panel, card) = Modal(canvas, "Settings panel", 1800, 1000);
        // The language takes the heading's place: a parent who cannot read the current one finds it by its globe.
        var t = T(card);
        SceneWidgets.PillButton(card, "Language", -175, 398, 345, 156, Theme.Sky, Texts.NameOf(t.Language), "pictures/ui/globe",
            () => controller.BtnTapped(SettingController.LanguageButton), fontSize: 46);

        SceneObject Pill(string name, int column, float y, Color color, string label, string icon, string btnName)
            => SceneWidgets.PillButton(card, name, (column - 1) * ColumnStep, y, PillWidth, PillHeight, color, label, icon,
                () => controller.BtnTapped(btnName), fontSize: 60);

        Pill("Music", 0, 210, Theme.Berry, T(card)["Music"], "pictures/ui/music", "music");
        Pill("Rate", 1, 210, Theme.Sun, T(card)["Rate"], "pictures/ui/star", SettingController.RatePopupButton);
        Pill("Credits", 2, 210, Theme.Grape, T(card)["Credits"], "pictures/ui/info", "credits");
        Pill("Contact us", 0, 20, Theme.Sea, T(card)["E-mail us"], "pictures/ui/mail", "contactus");
        Pill("Like us", 1, 20, Theme.Orange, T(card)["Like us"], "pictures/ui/heart", "likeus");
        Pill("Privacy", 2, 20, Theme.Leaf, T(card)["Privacy"], "pictures/ui/shield", "privacy");
        Pill("More games", 0, -170, Theme.Grape, T(card)["More games"], "pictures/ui/games", "moregames");
        Pill("Our apps", 1, -170, Theme.Sea, T(card)["Our apps"], "pictures/ui/apps", "moreApps");
        EscapeTaps.Mark(Pill("Close settings", 2, -170, Theme.Berry, T(card)["Close"], "pictures/ui/close", "closeSettings"));

        // The music pill carries its state on a badge at its right end; its word moves left to make room.
        var music = card.FindChild("Music")!;
        var word = music.FindChild("Label")!;
        word.Transform.LocalPosition = word.Transform.LocalPosition with { X = -10 };
        word.Transform.Size = word.Transform.Size with { X = 190 };
        music.Child("Music state badge", 175, 0, 150, 100).AddImage(null, Color.White).CornerRadius = 50;
        controller.musicText = music.Child("Music state", 175, 4, 140, 90);
        controller.musicText.AddText(T(card)["On"], 54, Theme.Berry, Theme.BoldFont);

        // The version sits under the heading, the child lock and the progress page in its corners,
        // the volumes take the bottom row, above the strip an ad banner may hold.
        card.Child("Version caption", -260, 318, 180, 64).AddText(T(card)["Version"], 54, Theme.Ink, Theme.Font, TextAlign.Right);
        controller.vertext = card.Child("Version", -72, 318, 164, 64).AddText("", 54, Theme.Ink, Theme.BoldFont, TextAlign.Left);
        BuildLockSwitch(card, controller);

        SceneWidgets.PillButton(card, "Progress", 655, 395, 420, PillHeight, Theme.Leaf, T(card)["Progress"], "pictures/ui/star",
            () => controller.BtnTapped(SettingController.ProgressButton), fontSize: 54);
        SceneWidgets.PillButton(card, "Children", 210, 395, 420, PillHeight, Theme.Sea, T(card)["Children"],
            Children.ChildProfiles.PicturePath(Children.ChildProfiles.Pictures[0]),
            () => controller.BtnTapped(SettingController.ChildrenButton), fontSize: 54);
        VolumeRow(card, SoundKind.Voice, 0, "Voice", Theme.Sea);
        VolumeRow(card, SoundKind.Effects, 1, "Sounds", Theme.Orange);
        VolumeRow(card, SoundKind.Music, 2, "Music", Theme.Berry);
        return panel;
    }

    /// <summary>A volume slider in a column of the settings' bottom row; the whole cell takes the finger, a tap or a drag.</summary>
    private static void VolumeRow(SceneObject card, SoundKind kind, int column, string label, Color color)
    {
        const float y = -350, trackLeft = -60, trackWidth = 275, knob = 104;
        var cell = card.Child(label + " volume", (column - 1) * ColumnStep, y, PillWidth, PillHeight);
        cell.Child("Cell", 0, 0, PillWidth, 150).AddImage(null, Color.White).CornerRadius = 75;
        // The name over its level, both large enough to read at arm's length.
        cell.Child("Label", -195, 32, 150, 62).AddText(T(card)[label], 44, SceneWidgets.Darker(color, 0.7f), Theme.TitleFont);
        var percent = cell.Child("Percent", -195, -34, 150, 66).AddText("100%", 54, SceneWidgets.Darker(color, 0.7f), Theme.BoldFont);
        var track = cell.Child("Track", trackLeft + trackWidth / 2, 0, trackWidth, 30);
        track.AddImage(null, SceneWidgets.Darker(Theme.Cream, 0.85f)).CornerRadius = 15;
        var fill = cell.Child("Fill", trackLeft + trackWidth / 2, 0, trackWidth, 30);
        fill.AddImage(null, color).CornerRadius = 15;
        var handle = cell.Child("Knob", trackLeft + trackWidth, 0, knob, knob);
        handle.AddImage(null, color).CornerRadius = knob / 2;
        cell.AddComponent<BoxCollider2D>();
        cell.AddComponent<VolumeSlider>(s =>
        {
            s.kind = kind;
            s.track = track;
            s.fill = fill;
            s.knob = handle;
            s.percentLabel = percent;
        });
    }

    // The child lock: while on, closing the window asks the gate first.
    private static void BuildLockSwitch(SceneObject card, SettingController controller)
    {
        var pill = SceneWidgets.PillButton(card, "Child lock", -600, 395, 500, PillHeight, Theme.Orange, T(card)["Child lock"], "pictures/ui/lock",
            () => controller.BtnTapped(SettingController.LockExitButton), fontSize: 42);
        var word = pill.FindChild("Label")!;
        word.Transform.LocalPosition = word.Transform.LocalPosition with { X = 5 };
        word.Transform.Size = word.Transform.Size with { X = 200 };
        pill.Child("Child lock state badge", 175, 0, 130, 100).AddImage(null, Color.White).CornerRadius = 50;
        controller.lockText = pill.Child("Child lock state", 175, 4, 124, 90).AddText(T(card)["Off"], 54, Theme.Orange, Theme.BoldFont);
    }

    /// <summary>Who made what, as assets/CREDITS.md records it.</summary>
    private static readonly (string What, string Who)[] Credits =
    [
        ("The game", "Pipit and all it draws, says and plays were made by the Pipit project."),
        ("The voice", "Festival speech synthesis, voice cmu_us_slt_arctic_hts, © Carnegie Mellon University (BSD-like licence)."),
        ("The pictures", "Fluent Emoji, © Microsoft Corporation (MIT licence), the children's animals among them; the mascot, shapes, buttons and badges by the Pipit project."),
        ("The font", "Andika, © SIL International, and Fredoka, © The Fredoka Project Authors (SIL Open Font License 1.1)."),
        ("The music", "“Twinkle, Twinkle, Little Star” (traditional), played with the FluidR3 GM soundfont, © Frank Wen and contributors (MIT licence)."),
    ];

    private static SceneObject BuildCredits(SceneObject canvas, SettingController controller, ParentSettings values)
    {
        var (panel, card) = Modal(canvas, "Credits panel", 1800, 1000);
        var credits = panel.AddComponent<CreditController>(c => c.makerSiteUrl = values.makerSiteUrl);
        card.Child("Heading", 0, 432, 1200, 110).AddText(T(card)["Credits"], 90, Theme.Grape, Theme.TitleFont);

        // One paragraph a credit, over the card's width: two lines each at a size a grown-up reads at arm's length.
        for (var i = 0; i < Credits.Length; i++)
            card.Child("Credit " + i, 0, 318 - i * 128, 1720, 124)
                .AddText(T(card)[Credits[i].What] + ": " + T(card)[Credits[i].Who], 54, Theme.Ink, Theme.Font, TextAlign.Left);

        // Above the ad banner's strip along the bottom edge.
        EscapeTaps.Mark(SceneWidgets.PillButton(card, "Close credits", -300, -350, PillWidth, PillHeight, Theme.Sea, T(card)["Back"], "pictures/ui/back",
            () => controller.BtnTapped("closeCredits"), fontSize: 60));
        SceneWidgets.PillButton(card, "Our website", 300, -350, PillWidth, PillHeight, Theme.Leaf, T(card)["Our website"], "pictures/ui/globe",
            () => credits.creditEvent(0), fontSize: 56);
        return panel;
    }

    /// <summary>The five languages, each by the name it calls itself, and a way back to the settings.</summary>
    private static SceneObject BuildLanguages(SceneObject canvas, SettingController controller)
    {
        var (panel, card) = Modal(canvas, "Language panel", 1800, 1000);
        card.Child("Heading", 0, 405, 1200, 120).AddText(T(card)["Language"], 96, Theme.Grape, Theme.TitleFont);
        for (var i = 0; i < Texts.Languages.Length; i++)
        {
            var (code, name) = Texts.Languages[i];
            var chosen = code == T(card).Language;
            SceneWidgets.PillButton(card, "Language " + code, (i % 3 - 1) * ColumnStep, 210 - i / 3 * 190, PillWidth, PillHeight,
                chosen ? Theme.Leaf : Theme.Sea, name, chosen ? "pictures/ui/star" : null, () => controller.ChooseLanguage(code), fontSize: 60);
        }
        SceneWidgets.PillButton(card, "Close languages", 0, -350, PillWidth, PillHeight, Theme.Berry, T(card)["Back"], "pictures/ui/back",
            () => controller.BtnTapped(SettingController.CloseLanguagesButton), fontSize: 60);
        return panel;
    }

    private static void BuildRatePopup(SceneObject canvas)
    {
        var resources = canvas.World.Resources;
        var (panel, card) = Modal(canvas, "Rate popup", 1300, 820);
        var popup = canvas.Child("RatePopup").AddComponent<RatePopup>(p =>
        {
            p.RateUsPanel = panel;
            p.fillStar = resources.LoadSprite("pictures/ui/star");
            p.emptyStar = resources.LoadSprite("pictures/ui/star-empty");
        });
        card.Child("Heading", 0, 300, 1200, 120).AddText(T(card)["Do you like Pipit?"], 84, Theme.Grape, Theme.TitleFont);

        popup.stars = new SceneObject[5];
        for (var i = 0; i < 5; i++)
        {
            var star = i;
            popup.stars[i] = SceneWidgets.IconButton(card, "Star " + i, (i - 2) * 220f, 100, 190,
                i == 0 ? "pictures/ui/star" : "pictures/ui/star-empty", () => popup.goRateStar(star));
        }
        card.Child("Hint", 0, -60, 1100, 80).AddText(T(card)["Choose the stars, then tap Rate."], 50, Theme.Ink, Theme.BoldFont);

        EscapeTaps.Mark(SceneWidgets.PillButton(card, "Close rating", -300, -260, 500, PillHeight, Theme.Berry, T(card)["Close"], "pictures/ui/close",
            popup.hideRatePopup, fontSize: 60));
        SceneWidgets.PillButton(card, "Send rating", 300, -260, 500, PillHeight, Theme.Leaf, T(card)["Rate"], "pictures/ui/star",
            popup.RateBtn, fontSize: 60);
    }

    /// <summary>Nearer than everything else, ads included: the gate is asked for from an ad too.</summary>
    public const float GateDepth = -1;

    /// <summary>The gate; a scene without a parent area builds it alone, since an ad there asks for it too.</summary>
    public static ParentLock BuildGate(SceneObject canvas, ParentSettings values, bool listensOnBus = true)
    {
        var world = canvas.World;
        var (panel, card) = Modal(canvas, "Parent gate", 1500, 960, shade: 150);
        panel.Transform.LocalPosition = panel.Transform.LocalPosition with { Z = GateDepth };
        var gateObject = canvas.Child("ParentLock");
        gateObject.AddComponent<AudioSource>(s => { s.Clip = world.Resources.LoadClip(FeedbackSetup.PopPath); s.Kind = SoundKind.Effects; });
        var gate = gateObject.AddComponent<ParentLock>(g =>
        {
            g.popUpPanel = panel;
            g.oldestYear = values.oldestYear;
            g.validYear = values.validYear;
            g.AndroidParentGate = values.AndroidParentGate;
            g.listensOnBus = listensOnBus;
        });

        card.Child("Lock", -620, 330, 130, 130).AddImage(world.Resources.LoadSprite("pictures/ui/lock"));
        card.Child("Heading", -330, 330, 480, 130).AddText(T(card)["For grown-ups"], 76, Theme.Berry, Theme.TitleFont);
        gate.questionText = card.Child("Question", -370, 152, 680, 205)
            .AddText(T(card)[ParentLock.QuestionFor("")], 56, Theme.Ink, Theme.BoldFont);
        // The wait takes the question's place, at the question's size, while it runs.
        gate.waitText = card.Child("Gate wait", -370, 152, 680, 205).AddText("", 56, Theme.Berry, Theme.BoldFont);

        var fieldFrame = card.Child("Year frame", -370, -40, 440, 160);
        fieldFrame.AddImage(null, Theme.Sea).CornerRadius = 40;
        fieldFrame.Child("Year face", 0, 0, 424, 144).AddImage(null, Color.White).CornerRadius = 34;
        var field = fieldFrame.Child("Year", 0, 0, 400, 140).AddComponent<InputField>(f =>
        {
            f.Placeholder = T(card)["Year"];
            f.DigitsOnly = true;
            f.MaxLength = 6;
            f.HoldsFocus = true;
        });
        field.Submitted += _ => gate.checkYearBirth();
        gate.textInput = field;

        EscapeTaps.Mark(SceneWidgets.PillButton(card, "Gate close", -370, -300, 440, PillHeight, Theme.Berry, T(card)["Close"], "pictures/ui/close",
            gate.closeTapped, fontSize: 60));

        // A number pad, for a touch screen without a keyboard: 1 to 9, then erase, 0 and OK.
        string[] keys = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "erase", "0", "OK"];
        for (var i = 0; i < keys.Length; i++)
        {
            var x = 380 + (i % 3 - 1) * KeyStep;
            var y = 270 - i / 3 * KeyStep;
            var key = keys[i];
            switch (key)
            {
                case "erase": Key(card, "Gate erase", x, y, Theme.Orange, null, "pictures/ui/erase", () => { field.EraseLast(); field.Focus(); }); break;
                case "OK": Key(card, "Gate OK", x, y, Theme.Leaf, "OK", null, gate.checkYearBirth); break;
                default: Key(card, "Gate key " + key, x, y, Theme.Sea, key, null, () => { field.Append(key); field.Focus(); }); break;
            }
        }
        return gate;
    }

    private static void Key(SceneObject card, string name, float x, float y, Color color, string? text, string? icon, Action onClick)
    {
        var rim = card.Child(name + " rim", x, y - 10, KeySize, KeySize);
        rim.AddImage(null, SceneWidgets.Darker(color, 0.72f)).CornerRadius = 40;
        var key = card.Child(name, x, y, KeySize, KeySize);
        key.AddImage(null, color).CornerRadius = 40;
        key.AddButton(onClick).AnimateOnHover = true;
        if (text != null)
        {
            var label = key.Child("Label", 0, 4, KeySize, KeySize).AddText(text, text.Length > 1 ? 64 : 84, Color.White, Theme.TitleFont);
            label.Outline = SceneWidgets.Darker(color, 0.55f);
            label.OutlineWidth = 5;
        }
        if (icon != null) key.Child("Icon", 0, 0, 110, 110).AddImage(card.World.Resources.LoadSprite(icon));
    }

    private static Texts T(SceneObject any) => Texts.Of(any.World);

    /// <summary>
    /// Lays out a parent page's question on the canvas: the question, what it means, and its two
    /// answers, "no" on the left; hidden until the page asks it. Returns the question, for pages
    /// that name what they ask about.
    /// </summary>
    internal static TextLabel Confirm(SceneObject canvas, ParentPage page, string name, string question, string explanation,
        (string Name, string Text) keep, (string Name, string Text, string Icon) confirm, Action confirmed)
    {
        var t = Texts.Of(canvas.World);
        var (panel, card) = Modal(canvas, name, 1300, 640, shade: 150);
        var asked = card.Child("Question", 0, 170, 1200, 110).AddText(t[question], 76, Theme.Berry, Theme.TitleFont);
        card.Child("What goes", 0, 40, 1200, 110).AddText(t[explanation], 42, Theme.Ink, Theme.BoldFont);
        SceneWidgets.PillButton(card, keep.Name, -300, -190, 500, PillHeight, Theme.Leaf, t[keep.Text], "pictures/ui/back",
            page.KeepAsIs, fontSize: 60);
        SceneWidgets.PillButton(card, confirm.Name, 300, -190, 500, PillHeight, Theme.Berry, t[confirm.Text], confirm.Icon,
            confirmed, fontSize: 60);
        panel.SetActive(false);
        page.confirmPanel = panel;
        return asked;
    }

    /// <summary>A panel over the whole screen: a shade that keeps taps from what lies behind, and a card in the middle.</summary>
    internal static (SceneObject Panel, SceneObject Card) Modal(SceneObject canvas, string name, float width, float height, byte shade = 110)
    {
        var panel = canvas.Child(name);
        // Larger than the screen, so that a shaken panel never shows the shade's edge.
        var cover = panel.Child(name + " shade", 0, 0, 2400, 1500);
        cover.AddImage(null, new Color(31, 22, 56, shade));
        var blocker = cover.AddButton(() => { });
        blocker.Interactable = false;
        blocker.AnimateOnHover = false;

        panel.Child(name + " rim", 0, -14, width, height).AddImage(null, SceneWidgets.Darker(Theme.Sun, 0.8f)).CornerRadius = 64;
        var card = panel.Child(name + " card", 0, 0, width, height);
        card.AddImage(null, Theme.Cream).CornerRadius = 64;
        return (panel, card);
    }
}
