using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Feedback;

/// <summary>Places the voice, effects, music, mascot and particle bursts in the scenes.</summary>
public static class FeedbackSetup
{
    /// <summary>The lasting objects of the first scene: "MusicManager" and the button-sound "AudioManager".</summary>
    public static void BuildLastingObjects(Scene boot)
    {
        var music = boot.CreateObject("MusicManager");
        music.AddComponent<AudioSource>();
        boot.World.DontDestroyOnLoad(music);
        var audio = boot.CreateObject("AudioManager");
        audio.AddComponent<AudioSource>();
        boot.World.DontDestroyOnLoad(audio);
    }

    /// <summary>The game scene's voice, effects, mascot and particles.</summary>
    public static void BuildGameScene(GameSceneKit kit)
    {
    }
}
