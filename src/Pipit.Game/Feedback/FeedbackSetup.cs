/*
 * Wires up the objects that give sound and visual feedback, leaving playback to components that
 * react to bus messages. The first scene gets the music and button sound, whose managers claim a
 * single instance that survives scene loads; the game scene gets its own voice, effects, mascot
 * and particle burst at each build. Components on one object find each other by lookup, so sources
 * and animators are added before the components that use them.
 */
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Drawing;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Feedback;

/// <summary>Places the voice, effects, music, mascot and particle bursts in the scenes.</summary>
public static class FeedbackSetup
{
    public const string MusicPath = "audio/music/theme";
    public const string PopPath = "audio/fx/pop";
    public const string BurstName = "Sparkles";

    /// <summary>Where the mascot stands on the game scene's canvas, and how tall it is (interface units).</summary>
    public const float MascotX = -820, MascotY = -330, MascotSize = 260;

    /// <summary>The lasting objects of the first scene: "MusicManager" and the button-sound "AudioManager".</summary>
    public static void BuildLastingObjects(Scene boot)
    {
        var resources = boot.World.Resources;

        // TouchChangeScene finds this object by name to restore the music volume, so a rename must
        // be made there too.
        var music = boot.CreateObject("MusicManager");
        // The clip is set before MusicManager is added, because its OnEnable starts or stops this
        // source according to the saved setting.
        music.AddComponent<AudioSource>(s => { s.Clip = resources.LoadClip(MusicPath); s.Loop = true; s.Kind = SoundKind.Music; });
        music.AddComponent<MusicManager>();

        var buttons = boot.CreateObject("AudioManager");
        buttons.AddComponent<AudioSource>(s => { s.Clip = resources.LoadClip(PopPath); s.Kind = SoundKind.Effects; });
        buttons.AddComponent<AudioManager>();
    }

    /// <summary>The game scene's voice, effects, mascot and particles.</summary>
    public static void BuildGameScene(GameSceneKit kit)
    {
        var voice = kit.ComponentsRoot.Child("QuestionAudioManager");
        var voiceSource = voice.AddComponent<AudioSource>(s => s.Kind = SoundKind.Voice);
        voice.AddComponent<QuestionAudioManager>();

        var effects = kit.ComponentsRoot.Child("AudioFx");
        var effectsSource = effects.AddComponent<AudioSource>(s => s.Kind = SoundKind.Effects);
        effects.AddComponent<AudioFx>();
        effects.AddComponent<VoiceOverEffects>(d =>
        {
            d.voice = voiceSource;
            d.effects = [effectsSource];
        });

        BuildMascot(kit);

        kit.ComponentsRoot.Child("ParticleManager").AddComponent<ParticleManager>(p =>
        {
            p.prefabs = BuildBurst(kit.World);
            p.particlecolor = Theme.Sun;
        });
    }

    /// <summary>
    /// The states use CharacterController's constants because it plays them by name. Yes and No
    /// name Idle as the state to return to. The controller comes last, since its Awake fetches the
    /// animator and without one its answers do nothing.
    /// </summary>
    private static void BuildMascot(GameSceneKit kit)
    {
        var res = kit.Resources;
        var mascot = kit.Canvas.Child("Mascot", MascotX, MascotY, MascotSize, MascotSize);
        mascot.AddImage(res.LoadSprite("pictures/mascot/idle"));
        var animator = mascot.AddComponent<Animator>();
        animator.AddState(new AnimationState(CharacterController.Idle, res.LoadSprite("pictures/mascot/idle"), Motion.Breathe, Amplitude: 0));
        animator.AddState(new AnimationState(CharacterController.Yes, res.LoadSprite("pictures/mascot/yes"), Motion.Hop, 1.3f, CharacterController.Idle, Amplitude: 70));
        animator.AddState(new AnimationState(CharacterController.No, res.LoadSprite("pictures/mascot/no"), Motion.Wobble, 1.1f, CharacterController.Idle, Amplitude: 50));
        mascot.AddComponent<CharacterController>();
    }

    /// <summary>The burst of a right answer: confetti sparkles that fly up, fall and fade, then go back to the pool.</summary>
    private static SceneObject BuildBurst(World world)
    {
        // ParticleManager writes its own colour into this template before each burst, so a
        // StartColor set here would be overwritten.
        var burst = world.CreateTemplate(BurstName);
        burst.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = world.Resources.LoadSprite("pictures/fx/sparkle");
            p.ExtraColors = [Theme.Berry, Theme.Leaf, Theme.Sea, Theme.Grape, Theme.Orange, Color.White];
            p.BurstCount = 40;
            p.Lifetime = 1.1f;
            p.Speed = 5.5f;
            // Launched straight up at 5.5, a sparkle peaks after 5.5 / 7, about 0.79 of its 1.1
            // lifetime, leaving time to fall.
            p.Gravity = -7f;
            p.StartSize = 0.42f;
        });
        // This component makes GameObjectUtil draw bursts from a pool; without it each burst would
        // be a plain copy.
        burst.AddComponent<RecycleGameObject>();
        return burst;
    }
}
