using System.Collections;
using Pipit.Engine;
using Pipit.Game.Core;

namespace Pipit.Game.Feedback;

/// <summary>
/// The voice of the game scene: speaks each question in up to five parts, praises, corrects,
/// and plays single clips for the spelling game. Everything goes through one audio source, so
/// a new clip cuts off the one playing; praise and correction also end the question's speaking.
/// </summary>
public sealed class QuestionAudioManager : Component
{
    public const int PraiseClips = 7;
    public const int CorrectionClips = 5;

    public AudioSource? audioPlayer;
    public AudioClip? questionPart1, questionPart2, questionPart3, questionPart4, questionPart5;

    private bool _subscribed;

    /// <summary>
    /// The clip paths of a question by game name and parameter; false for a name that is no game.
    /// Names are compared exactly; most rows lower-case the parameter, the most/least row uses it as sent.
    /// </summary>
    public static bool TryGetQuestionClips(string? game, string? parameter, out string part1, out string? part2)
    {
        var lower = (parameter ?? "").ToLowerInvariant();
        (string, string?)? row = game switch
        {
            Msg.BubbleGame => ("audio/questions/pop-all-numbers", "audio/numbers/" + lower),
            Msg.SizeGame => ("audio/questions/which-one-is-the", "audio/questions/" + lower),
            Msg.MostLeastGame => ("audio/questions/" + parameter, null),
            Msg.MissingNumGame => ("audio/questions/what-are-the-missing-numbers", null),
            Msg.NextPatternGame or Msg.PatternGame => ("audio/questions/which-one-is-next-in-the-pattern", null),
            Msg.FistLetterDrop => ("audio/questions/find-the-first-letter-of-the-word", "audio/spelling/" + lower),
            Msg.SpellGame => ("audio/questions/spell-the-word", "audio/spelling/" + lower),
            Msg.ShapeGame => ("audio/questions/draw-line-shapes", null),
            Msg.NumberMatchGame => ("audio/questions/draw-line-numbers", null),
            Msg.ObjectMatchGame => ("audio/questions/draw-line-objects", null),
            Msg.ColorMatchGame => ("audio/questions/draw-line-colors", null),
            _ => null,
        };
        (part1, part2) = row ?? ("", null);
        return row != null;
    }

    public static string PraiseClip(int n) => "audio/positive/positive-" + n;
    public static string CorrectionClip(int n) => "audio/negative/negative-" + n;

    protected override void Awake()
    {
        audioPlayer = GetComponent<AudioSource>();
        Subscribe();
    }

    // Heard from creation on; should the object be switched off and on again, it listens again.
    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Bus.Unsubscribe(Msg.QuestionAudio, OnPlayQuestion);
        Bus.Unsubscribe(Msg.NegativeAudio, OnNegativeAudio);
        Bus.Unsubscribe(Msg.PositiveAudio, OnPositiveAudio);
        Bus.Unsubscribe(Msg.OnSingleAudio, OnSingleAudio);
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        Bus.Subscribe(Msg.QuestionAudio, OnPlayQuestion);
        Bus.Subscribe(Msg.NegativeAudio, OnNegativeAudio);
        Bus.Subscribe(Msg.PositiveAudio, OnPositiveAudio);
        Bus.Subscribe(Msg.OnSingleAudio, OnSingleAudio);
    }

    public void OnPlayQuestion(Message m)
    {
        var args = m.Strings;
        var game = args is { Length: > 0 } ? args[0] : null;
        var parameter = args is { Length: > 1 } ? args[1] : null;
        if (!TryGetQuestionClips(game, parameter, out var part1, out var part2))
        {
            Log($"no question audio for {game ?? "(no game)"}");
            return;
        }
        questionPart1 = Load(part1);
        questionPart2 = part2 is null ? null : Load(part2);
        questionPart3 = questionPart4 = questionPart5 = null;
        StartRoutine(playQuestion());
    }

    /// <summary>Plays the parts in order, each after the previous one's length; reads the fields as it goes.</summary>
    private IEnumerator playQuestion()
    {
        var previous = questionPart1;
        if (previous is not { IsEmpty: false }) yield break; // a question without its first part stays silent
        PlayClip(previous);
        for (var i = 2; i <= 5; i++)
        {
            if (Part(i) is not { IsEmpty: false }) yield break;
            yield return Wait.Seconds(previous!.Length);
            var next = Part(i);
            if (next is not { IsEmpty: false }) yield break;
            PlayClip(next);
            previous = next;
        }
    }

    private AudioClip? Part(int i) => i switch
    {
        1 => questionPart1,
        2 => questionPart2,
        3 => questionPart3,
        4 => questionPart4,
        _ => questionPart5,
    };

    public void OnPositiveAudio(Message _) => Answer(PraiseClip(World.Random.Range(1, PraiseClips)));

    public void OnNegativeAudio(Message _) => Answer(CorrectionClip(World.Random.Range(1, CorrectionClips)));

    // An answer ends the question's speaking: a part still due would cut off the praise or correction.
    private void Answer(string clip)
    {
        StopAllRoutines();
        PlayClip(Load(clip));
    }

    public void OnSingleAudio(Message m) => PlayClip(Load("audio/" + m.String));

    private AudioClip Load(string path) => World.Resources.LoadClip(path);

    // A missing clip sounds like nothing: it leaves whatever is being said alone.
    private void PlayClip(AudioClip clip)
    {
        if (clip.IsEmpty || audioPlayer is null) return;
        audioPlayer.PlayClip(clip);
    }
}
