/*
 * Starts the whole game in a TestHost, goes to a page by taps or scene loads, and gathers the
 * labels that come out too small, so that one failure lists them together. CapHeight repeats a
 * label's layout with metrics that FontOf reads from the .ttf file, which needs no open window.
 * FontOf keeps those metrics in _fonts for the length of one test. They point to unmanaged memory,
 * so Dispose must free them.
 */
using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Engine.Raylib;
using Pipit.Engine.Resources;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Game;
using Pipit.Game.Ads.Desktop;
using Pipit.Game.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pipit.Program.Tests;

/// <summary>
/// How tall letters are drawn in a 1280 by 720 window: each label laid out in its box with the
/// real font, as the window draws it (shrunk when it does not fit), and measured by the height of
/// a capital H. Grown-ups read the parent area at arm's length, and the question line with the child.
/// </summary>
[Collection(GameWorlds.Name)]
public sealed unsafe class ReadableTextTests : IDisposable
{
    /// <summary>
    /// One factor serves both axes: world units become pixels of a window 1280 wide.
    /// </summary>
    private const float PixelsPerUnit = 1280f / Camera.ViewWidth;
    private const int BaseSize = 64;
    private readonly Dictionary<string, (Font Font, float CapRatio)> _fonts = new();

    /// <summary>
    /// Loads a font once per test and returns it with its cap ratio, the height of H as a share of
    /// the font size.
    /// </summary>
    private (Font Font, float CapRatio) FontOf(string path)
    {
        if (_fonts.TryGetValue(path, out var known)) return known;
        var data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", path + ".ttf"));
        // Printable ASCII (32 to 126), U+00A0 to U+00FF, and some quotes, dashes and signs. The
        // position in this array is also the glyph's index, which the search for H below relies
        // on.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60)).Concat([0x2019, 0x2013, 0x2014, 0x00A9, 0x201C, 0x201D, 0x00D7]).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = LoadFontData(d, data.Length, BaseSize, c, codepoints.Length, FontType.Default);
        Rectangle* recs = null;
        // Only the glyph rectangles are wanted, so the atlas image is freed at once. The font has
        // no texture and serves for measuring, not for drawing.
        UnloadImage(GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, 4, 0));
        var font = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = 4, Glyphs = glyphs, Recs = recs };
        var h = Array.IndexOf(codepoints, 'H');
        // An H 48 rows high at size 64 would give 0.75; a label laid out at 20 pixels would then
        // count as 15 and fail a limit of 16.
        return _fonts[path] = (font, glyphs[h].Image.Height / (float)BaseSize);
    }

    /// <summary>The cap height in window pixels of a label as drawn.</summary>
    private float CapHeight(TextLabel label)
    {
        // The scale includes that of the parents. Its sign is dropped, since a mirrored label has
        // a negative scale but the same height.
        var scale = label.Transform.LossyScale;
        var pixelSize = label.FontSize * MathF.Abs(scale.Y) * PixelsPerUnit;
        var box = label.Transform.Size * new System.Numerics.Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * PixelsPerUnit;
        var (font, capRatio) = FontOf(label.Font);
        var layout = new TextLayout();
        layout.Build(font, label.Text, label.Font, pixelSize, box.X, box.Y);
        // The size comes from the layout, not from the one asked for, because Build may have
        // shrunk the text to fit the box.
        return layout.PixelSize * capRatio;
    }

    /// <summary>
    /// Walks the tree depth first. An inactive object hides its whole branch, while a disabled or
    /// empty label is passed over and its children are still visited.
    /// </summary>
    private static IEnumerable<TextLabel> ShownLabels(SceneObject root)
    {
        if (!root.ActiveInHierarchy) yield break;
        if (root.GetComponent<TextLabel>() is { IsLiveAndEnabled: true, Text.Length: > 0 } label) yield return label;
        foreach (var child in root.Children)
            foreach (var l in ShownLabels(child)) yield return l;
    }

    private static TestHost Start()
    {
        var host = new TestHost();
        host.Platform.Version = "10.12.3"; // longer than a release's today (0.1.0)
        PipitGame.Register(host.World, GameSettings.Empty);
        host.LoadScene(SceneNames.Boot);
        host.Frame();
        return host;
    }

    [Fact]
    public void Every_label_of_the_parent_area_and_the_ad_marks_is_at_least_16_pixels_tall()
    {
        using var host = Start();
        var small = new List<string>();
        void Check(string panel)
        {
            host.Step(0.2);
            foreach (var label in ShownLabels(host.Get(panel)))
                if (CapHeight(label) is var cap && cap < 16) small.Add($"{panel}: \"{label.Text}\" {cap:0.0} px");
        }

        host.Tap("Settings");
        Check("Settings panel");
        host.Tap("Credits");
        Check("Credits panel");
        host.Tap("Close credits");
        // A family of two, so that the progress page shows whose it is.
        Pipit.Game.Children.Family.Live!.Add("bear");
        host.Tap("Progress");
        foreach (var digit in "1980") host.Tap("Gate key " + digit);
        host.Tap("Gate OK");
        Check("Progress panel");
        // The longest figures a family's history gives.
        var page = host.World.FindComponent<Pipit.Game.Parent.ProgressPage>()!;
        // Written straight into the labels, so the widest figures are measured without a history
        // that long in the store.
        foreach (var tile in page.tiles) (tile.Count.Text, tile.FirstTry.Text) = ("888 questions", "888 right first time");
        foreach (var day in page.days) day.Minutes.Text = "888";
        Check("Progress panel");
        host.Tap("Close progress");
        host.Tap("Children");
        foreach (var digit in "1980") host.Tap("Gate key " + digit);
        host.Tap("Gate OK");
        Check("Children panel");
        // The pages are switched off directly and the settings opened again, so that the Privacy
        // button can be tapped.
        host.World.FindComponent<Pipit.Game.Parent.SettingController>()!.progressObj!.SetActive(false);
        host.Get("Children panel").SetActive(false);
        host.World.FindComponent<Pipit.Game.Parent.SettingController>()!.BtnTapped("settingOpen");
        host.Tap("Privacy");
        Check("Parent gate");

        var layer = host.World.FindComponent<AdLayer>()!;
        // The ad has an empty sprite, since only the labels around it are measured.
        var ad = new DesktopAd("Test ad", null, [Sprite.Empty], 1f, false, double.MaxValue);
        layer.ShowBanner(this, ad);
        Check("Ad banner");
        Assert.Null(layer.ShowFullScreen(ad, () => { }, null, () => { }));
        Check("Ad full screen");

        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    public static TheoryData<string> Languages() => new(Texts.Languages.Select(l => l.Code));

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_gates_question_for_every_way_out_stays_at_least_16_pixels_tall_in_every_language(string language)
    {
        using var host = Start();
        var texts = Texts.Load(host.World, language);
        host.World.FindComponent<Pipit.Game.Parent.SettingController>()!.BtnTapped("settingOpen");
        host.Tap("Privacy");
        host.Step(0.2);
        var gate = host.World.FindComponent<Pipit.Game.Parent.ParentLock>()!;
        var small = new List<string>();
        foreach (var key in Pipit.Game.Parent.ParentLock.DestinationKeys.Append(""))
        {
            // CapHeight does the layout itself, so each question can be measured right after its
            // text is set, with no frame between.
            gate.questionText!.Text = texts[Pipit.Game.Parent.ParentLock.QuestionFor(key)];
            if (CapHeight(gate.questionText) is var cap && cap < 16) small.Add($"\"{gate.questionText.Text}\" {cap:0.0} px");
        }
        // The wait's countdown, longest first, where the gate shows it.
        foreach (var seconds in new[] { 60, 1 })
        {
            gate.waitText!.Text = Pipit.Game.Parent.GateWait.Countdown(TimeSpan.FromSeconds(seconds), texts);
            if (CapHeight(gate.waitText) is var cap && cap < 16) small.Add($"\"{gate.waitText.Text}\" {cap:0.0} px");
        }
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    [Fact]
    public void The_question_line_of_every_game_is_at_least_20_pixels_tall()
    {
        using var host = Start();
        var small = new List<string>();
        // Levels 0 to 11 with four questions each make 48 readings. The level is set before the
        // scene is loaded, so the scene starts with it.
        for (var level = 0; level <= 11; level++)
        {
            MainAppManager.Instance!.setLevel(level);
            host.LoadScene(SceneNames.GameScene);
            for (var question = 0; question < 4; question++)
            {
                host.Step(0.5);
                var line = host.Find("QuestionText")?.GetComponent<TextLabel>() ?? throw new InvalidOperationException($"level {level} question {question}: in {host.SceneName}");
                // An empty question line is passed over; a missing one throws above, naming the
                // scene the game was in.
                if (line.Text.Length > 0 && CapHeight(line) is var cap && cap < 20) small.Add($"level {level}: \"{line.Text}\" {cap:0.0} px");
                host.Bus.Send(Msg.GameDecider, 1); // the next question
            }
        }
        // The same question may come up more than once in a level, so repeats are dropped from the
        // message.
        Assert.True(small.Count == 0, string.Join("\n", small.Distinct()));
    }

    public void Dispose()
    {
        // Raylib allocated both blocks: the glyph data is freed with its count, since each glyph
        // has its own image, and the rectangles as one block.
        foreach (var (font, _) in _fonts.Values)
        {
            UnloadFontData(font.Glyphs, font.GlyphCount);
            MemFree(font.Recs);
        }
    }
}
