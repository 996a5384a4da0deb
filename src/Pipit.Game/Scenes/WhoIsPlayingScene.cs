using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.UI;
using Pipit.Game.Children;
using Pipit.Game.Core;

namespace Pipit.Game.Scenes;

/// <summary>"Who is playing?": a big tile per child, their animal and, if a parent gave one, their name under it.</summary>
public static class WhoIsPlayingScene
{
    // Interface units: a tile is 340 by 380, 226 by 253 pixels in a 1280×720 window.
    public const float TileWidth = 340, TileHeight = 380, TileStep = 400, PictureSize = 250;
    private const int PerRow = 4;

    public static void Build(Scene scene, GameSettings? settings = null)
    {
        var world = scene.World;
        var canvas = scene.CreateCanvas();
        SceneWidgets.Background(canvas, "pictures/backgrounds/menu");
        var title = SceneWidgets.Title(canvas, Texts.Of(world)[WhoIsPlaying.Question], 0, 410, 130, Theme.Berry);
        title.SceneObject.Name = "Question";

        var nav = canvas.Child("Navigation");
        var sceneButtons = nav.AddComponent<UIButtonScenes>();
        var voice = nav.AddComponent<AudioSource>(s => s.Kind = SoundKind.Voice);
        var screen = nav.AddComponent<WhoIsPlaying>(w =>
        {
            w.voice = voice;
            w.sceneButtons = sceneButtons;
        });

        var children = Family.Live?.Profiles ?? ChildProfiles.Read(world.Settings);
        var rows = (children.Count + PerRow - 1) / PerRow;
        for (var i = 0; i < children.Count; i++)
        {
            var row = i / PerRow;
            var inRow = Math.Min(PerRow, children.Count - row * PerRow);
            var x = (i % PerRow - (inRow - 1) / 2f) * TileStep;
            // Above the strip an ad banner may hold along the bottom edge.
            var y = rows == 1 ? -30 : 160 - row * (TileHeight + 40);
            Tile(canvas, children[i], x, y, Theme.Cheerful[i % Theme.Cheerful.Length], screen);
        }
        // A tap on an ad asks a grown-up first, here as on every screen.
        Parent.ParentAreaBuilder.BuildGate(canvas, Parent.ParentSettings.From(settings ?? GameSettings.Empty, world.Platform.Now));
    }

    private static void Tile(SceneObject canvas, ChildProfile child, float x, float y, Color color, WhoIsPlaying screen)
    {
        var name = "Child " + child.Picture;
        canvas.Child(name + " rim", x, y - 12, TileWidth, TileHeight).AddImage(null, SceneWidgets.Darker(color, 0.75f)).CornerRadius = 56;
        var tile = canvas.Child(name, x, y, TileWidth, TileHeight);
        tile.AddImage(null, Color.White).CornerRadius = 56;
        var id = child.Id;
        tile.AddButton(() => screen.Pick(id)).AnimateOnHover = true;
        var named = child.Name.Length > 0;
        tile.Child("Picture", 0, named ? 40 : 0, PictureSize, PictureSize)
            .AddImage(canvas.World.Resources.LoadSprite(ChildProfiles.PicturePath(child.Picture)));
        if (!named) return;
        var caption = tile.Child("Name", 0, -TileHeight / 2 + 50, TileWidth - 20, 80).AddText(child.Name, 58, Color.White, Theme.TitleFont);
        caption.Outline = SceneWidgets.Darker(color, 0.5f);
        caption.OutlineWidth = 5;
    }
}
