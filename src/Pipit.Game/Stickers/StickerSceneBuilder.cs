using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Drawing;
using Pipit.Engine.Input;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Feedback;
using Pipit.Game.Games;
using Pipit.Game.Parent;
using Pipit.Game.Scenes;

namespace Pipit.Game.Stickers;

/// <summary>
/// The sticker book: a bright page with every sticker placed so far, a tray with four new ones,
/// the mascot, and a line that tells the child what to do, which is also said aloud and shown.
/// The stickers are draggable pieces; this scene's "GameDecider" is switched off (no questions
/// here) and reports the spelling level, at which pieces follow the finger, so the page hears
/// their drop message.
/// </summary>
public static class StickerSceneBuilder
{
    /// <summary>A level at which draggable pieces follow the finger and report their drop.</summary>
    public const int DragLevel = 6;

    public const string Instruction = "Drag a sticker onto your page!";
    public const string InstructionClip = "stickers/drag-a-sticker";
    public const string Praise = "What a lovely sticker!";
    public const string PraiseClip = "stickers/what-a-lovely-sticker";

    /// <summary>A sticker's size in world units.</summary>
    public const float StickerSize = 1.6f;

    // Interface units (the canvas is scaled 0.01): the page above, the tray below, the mascot on the left.
    private static readonly Vector2 PageCentre = new(180, 100), PageSize = new(1480, 560);
    private static readonly Vector2 TrayCentre = new(150, -300), TraySize = new(920, 210);

    public static void Build(Scene scene, GameSettings? settings = null)
    {
        var world = scene.World;
        var res = world.Resources;
        var texts = Texts.Of(world);
        var canvas = scene.CreateCanvas();
        SceneWidgets.Background(canvas, "pictures/backgrounds/stickers");

        var instruction = SceneWidgets.Title(canvas, texts[Instruction], 0, 462, 76, Theme.Grape);
        instruction.SceneObject.Name = "Instruction";

        var page = canvas.Child("Page", PageCentre.X, PageCentre.Y, PageSize.X, PageSize.Y);
        page.AddImage(res.LoadSprite("pictures/ui/board"), preserveAspect: false);
        page.AddComponent<Focusable>(f => f.OnlyWhileCarrying = true); // a sticker picked up by a tap goes wherever the page is tapped
        // Spots the keyboard can carry a sticker to: four by two over the page.
        for (var i = 0; i < 8; i++)
            page.Child("page spot " + (i + 1), (i % 4 - 1.5f) * PageSize.X / 4, (0.5f - i / 4) * PageSize.Y / 2, 200, 200)
                .AddComponent<Focusable>(f => f.OnlyWhileCarrying = true);

        var tray = canvas.Child("Tray", TrayCentre.X, TrayCentre.Y, TraySize.X, TraySize.Y);
        tray.AddImage(null, Color.White.WithAlpha(150)).CornerRadius = TraySize.Y / 2;

        var mascot = canvas.Child("Mascot", -760, -250, 380, 380);
        mascot.AddImage(res.LoadSprite("pictures/mascot/idle"));
        var animator = mascot.AddComponent<Animator>();
        animator.AddState(new AnimationState("Idle", res.LoadSprite("pictures/mascot/idle"), Motion.Breathe, Amplitude: 0));
        animator.AddState(new AnimationState("Yes", res.LoadSprite("pictures/mascot/yes"), Motion.Hop, 1.3f, Amplitude: 70));
        animator.AddState(new AnimationState("No", res.LoadSprite("pictures/mascot/no"), Motion.Wobble, 1.1f, "Idle", Amplitude: 50));

        // The book's stickers lie in world units over the canvas; this visit's new ones over the old.
        var placedStickers = scene.CreateObject("Placed stickers");
        var newStickers = scene.CreateObject("New stickers");

        var nav = canvas.Child("Navigation");
        var sceneButtons = nav.AddComponent<UIButtonScenes>();
        EscapeTaps.Mark(SceneWidgets.IconButton(canvas, "Back", -850, 455, 150, "pictures/ui/back", () => sceneButtons.changeScene(SceneNames.LevelScreen)));

        // Pieces ask the dispatcher for the level on every pointer event; its question loop must never start here.
        scene.CreateObject("GameDecider").AddComponent<GameDecider>(d =>
        {
            d.Enabled = false;
            d.levelNum = DragLevel;
        });

        var pageMin = (PageCentre - PageSize / 2) * Building.CanvasScale;
        var pageMax = (PageCentre + PageSize / 2) * Building.CanvasScale;
        scene.CreateObject("StickerPage").AddComponent<StickerPage>(p =>
        {
            p.dropMessage = DragScript.DropType(DragLevel) ?? "";
            // A sticker on the page keeps a little of the page's frame around it.
            p.pageMin = pageMin + new Vector2(0.1f, 0.1f);
            p.pageMax = pageMax - new Vector2(0.1f, 0.1f);
            p.stickerHalfSize = new Vector2(StickerSize / 2);
        });

        var celebration = scene.CreateObject("Celebration");
        var sparkles = celebration.AddComponent<ParticleSystem>();
        sparkles.Sprite = res.LoadSprite("pictures/fx/sparkle");
        sparkles.StartColor = Theme.Sun;
        sparkles.ExtraColors = [Theme.Berry, Theme.Sky, Theme.Leaf, Color.White];
        sparkles.BurstCount = 40;
        sparkles.StartSize = 0.3f;
        sparkles.Speed = 5f;
        celebration.SetActive(false);
        var sound = scene.CreateObject("StickerSounds").AddComponent<AudioSource>(s => s.Kind = SoundKind.Effects);
        var voiceObject = scene.CreateObject("StickerVoice");
        var voice = voiceObject.AddComponent<AudioSource>(s => s.Kind = SoundKind.Voice);
        voiceObject.AddComponent<VoiceOverEffects>(d =>
        {
            d.voice = voice;
            d.effects = [sound];
        });

        var hint = scene.CreateObject("Sticker hint");
        hint.Transform.Size = new Vector2(StickerSize, StickerSize);
        hint.AddComponent<SpriteRenderer>(r => r.Color = Color.White.WithAlpha(190));
        scene.CreateObject("StickerCoach").AddComponent<StickerCoach>(c =>
        {
            c.voice = voice;
            c.instructionClip = texts.Clip(InstructionClip);
            c.hint = hint;
            c.pageTarget = new Vector3(PageCentre * Building.CanvasScale, 0);
        });

        var controller = scene.CreateObject("StickerController").AddComponent<StickerController>(c =>
        {
            c.stickerObjects = res.LoadSprites("pictures/stickers").ToList();
            c.stickerPrefab = BuildStickerTemplate(world);
            c.character = mascot;
            c.placedStickerParent = placedStickers;
            c.choiceParent = newStickers;
            // Where the page puts a sticker's centre (see StickerPage).
            c.stickerAreaMin = pageMin + new Vector2(0.1f + StickerSize / 2);
            c.stickerAreaMax = pageMax - new Vector2(0.1f + StickerSize / 2);
        });
        // A tap on an ad asks a grown-up first, here as on every screen.
        ParentAreaBuilder.BuildGate(canvas, ParentSettings.From(settings ?? GameSettings.Empty, world.Platform.Now));

        controller.StickerStored += sticker =>
        {
            // Said as shown: the praise on the title, not one of the game's others.
            instruction.Text = texts[Praise];
            var p = sticker.Transform.Position;
            celebration.Transform.Position = new Vector3(p.X, p.Y, TraySticker.LiftedDepth);
            celebration.SetActive(false);
            celebration.SetActive(true);
            sound.PlayClip(res.LoadClip("audio/fx/correct"));
            voice.PlayClip(res.LoadClip(texts.Clip(PraiseClip)));
            sticker.Transform.LocalScale = new Vector3(1.25f);
            sticker.ScaleTo(Vector3.One, 0.35f).SetEase(Ease.OutBack);
        };
    }

    /// <summary>One sticker: its picture, the rectangle a finger can take, the lift while held and the draggable piece.</summary>
    private static SceneObject BuildStickerTemplate(World world)
    {
        var template = world.CreateTemplate("Sticker");
        template.Transform.Size = new Vector2(StickerSize, StickerSize);
        template.AddComponent<SpriteRenderer>();
        template.AddComponent<BoxCollider2D>();
        template.AddComponent<TraySticker>();
        template.AddComponent<DragScript>();
        // New stickers float gently on the tray, inviting a finger; they rest once picked up or placed.
        template.AddComponent<Bob>(b =>
        {
            b.height = 0.06f;
            b.period = 2.2f;
        });
        return template;
    }
}
