using Pipit.Engine;
using Pipit.Engine.Resources;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Parent;

namespace Pipit.Game.Scenes;

/// <summary>The level screen: a picture card for each mini-game and one for the mix of them, and a way back.</summary>
public static class LevelScene
{
    /// <summary>Card captions, for the grown-up beside the child; the pictures tell the games apart for the child.</summary>
    public static readonly string[] Captions =
    [
        "Pop bubbles", "Big and small", "Most or least", "Fill the gaps", "What's next?", "First letter",
        "Spelling", "Shapes", "Numbers", "Things", "Colors", "Patterns", "Mix of all",
    ];

    private const int Columns = 6;
    private const float CardWidth = 295, CardHeight = 300, ColumnStep = 310, RowStep = 320;
    // A parent reads the captions at arm's length: letters at least 20 px tall in a 1280×720 window.
    private const float CaptionSize = 74, CaptionHeight = 86, PictureSize = 190;

    public static void Build(Scene scene, GameSettings? settings = null)
    {
        var canvas = scene.CreateCanvas();
        var resources = scene.World.Resources;
        var t = Texts.Of(scene.World);
        SceneWidgets.Background(canvas, "pictures/backgrounds/levels");

        var nav = canvas.Child("Navigation");
        var levelChoice = nav.AddComponent<TouchChangeScene>();
        var sceneButtons = nav.AddComponent<UIButtonScenes>();

        EscapeTaps.Mark(SceneWidgets.IconButton(canvas, "Back", -840, 445, 160, "pictures/ui/back", () => sceneButtons.changeScene(SceneNames.MainMenu)));
        SceneWidgets.Title(canvas, t["Choose a game"], 0, 450, 100, Theme.Grape);

        for (var level = 0; level <= GameDecider.MixedLevel; level++)
        {
            var (x, y, width) = level < GameDecider.MixedLevel
                ? (-ColumnStep * (Columns - 1) / 2f + ColumnStep * (level % Columns), 220 - RowStep * (level / Columns), CardWidth)
                : (0f, -350f, 600f); // above the ad banner's strip along the bottom edge
            var chosen = level;
            var color = level == GameDecider.MixedLevel ? Theme.Sun : Theme.Cheerful[level % Theme.Cheerful.Length];
            Card(canvas, resources, t, level, x, y, width, level == GameDecider.MixedLevel ? 160 : CardHeight, color,
                () => levelChoice.gameSelect(chosen));
        }
        // A tap on an ad asks a grown-up first, here as on every screen.
        ParentAreaBuilder.BuildGate(canvas, ParentSettings.From(settings ?? GameSettings.Empty, scene.World.Platform.Now));
    }

    private static void Card(SceneObject canvas, IResourceStore resources, Texts t, int level, float x, float y, float width, float height, Color color, Action onClick)
    {
        var rim = canvas.Child($"Level {level} rim", x, y - 10, width, height);
        rim.AddImage(null, SceneWidgets.Darker(color, 0.75f)).CornerRadius = 44;

        var card = canvas.Child($"Level {level}", x, y, width, height);
        card.AddImage(null, color).CornerRadius = 44;
        card.AddButton(onClick).AnimateOnHover = true;

        var wide = width > height;
        var pictureSize = wide ? height - 40 : PictureSize;
        var pictureX = wide ? -width / 2 + 20 + pictureSize / 2 : 0;
        var pictureY = wide ? 0 : height / 2 - 18 - pictureSize / 2;
        var plate = card.Child("Plate", pictureX, pictureY, pictureSize, pictureSize);
        plate.AddImage(null, Color.White).CornerRadius = 32;
        plate.Child("Picture", 0, 0, pictureSize - 16, pictureSize - 16).AddImage(resources.LoadSprite($"pictures/levels/{level}"));

        var captionX = wide ? pictureX + pictureSize / 2 + (width / 2 - pictureX - pictureSize / 2) / 2 : 0;
        var captionY = wide ? 0 : -height / 2 + 4 + CaptionHeight / 2;
        var captionWidth = wide ? width - pictureSize - 60 : width - 12;
        var caption = card.Child("Caption", captionX, captionY, captionWidth, CaptionHeight)
            .AddText(t[Captions[level]], CaptionSize, Color.White, Theme.BoldFont);
        caption.Outline = SceneWidgets.Darker(color, 0.45f);
        caption.OutlineWidth = 5;
    }
}
