using System.Collections;
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Messaging;
using Pipit.Engine.Timing;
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
    /// The clips of a question by game name and parameter, as names below audio/ (a language's
    /// own lie below audio/de/ ...); false for a name that is no game. Names are compared exactly;
    /// most rows lower-case the parameter, the most/least row uses it as sent.
    /// </summary>
    public static bool TryGetQuestionClipNames(string? game, string? parameter, out string part1, out string? part2)
    {
        var lower = (parameter ?? "").ToLowerInvariant();
        (string, string?)? row = game switch
        {
            Msg.BubbleGame => ("questions/pop-all-numbers", "numbers/" + lower),
            Msg.SizeGame => ("questions/which-one-is-the-" + lower, null),
            Msg.MostLeastGame => ("questions/" + parameter, null),
            Msg.MissingNumGame => ("questions/what-are-the-missing-numbers", null),
            Msg.NextPatternGame or Msg.PatternGame => ("questions/which-one-is-next-in-the-pattern", null),
            Msg.FistLetterDrop => ("questions/find-the-first-letter-of-the-word", "spelling/" + parameter),
            Msg.SpellGame => ("questions/spell-the-word", "spelling/" + parameter),
            Msg.ShapeGame => ("questions/draw-line-shapes", null),
            Msg.NumberMatchGame => ("questions/draw-line-numbers", null),
            Msg.ObjectMatchGame => ("questions/draw-line-objects", null),
            Msg.ColorMatchGame => ("questions/draw-line-colors", null),
            _ => null,
        };
        (part1, part2) = row ?? ("", null);
        return row != null;
    }

    /// <summary>The English clip paths of a question.</summary>
    public static bool TryGetQuestionClips(string? game, string? parameter, out string part1, out string? part2)
    {
        var found = TryGetQuestionClipNames(game, parameter, out var name1, out var name2);
        part1 = found ? "audio/" + name1 : "";
        part2 = name2 is null ? null : "audio/" + name2;
        return found;
    }

    /// <summary>The clip paths of a question in the texts' language (English clips where it leaves the question in English).</summary>
    public static bool TryGetQuestionClips(Texts texts, string? game, string? parameter, out string part1, out string? part2)
    {
        var found = TryGetQuestionClipNames(game, parameter, out var name1, out var name2);
        part1 = found ? texts.Clip(name1) : "";
        part2 = name2 is null ? null : texts.Clip(name2);
        return found;
    }

    public static string PraiseClip(int n) => "positive/positive-" + n;
    public static string CorrectionClip(int n) => "negative/negative-" + n;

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
        if (!TryGetQuestionClips(Texts.Of(World), game, parameter, out var part1, out var part2))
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
        PlayClip(Load(Texts.Of(World).Clip(clip)));
    }

    public void OnSingleAudio(Message m) => PlayClip(Load(Texts.Of(World).Clip(m.String ?? "")));

    private AudioClip Load(string path) => World.Resources.LoadClip(path);

    // A missing clip sounds like nothing: it leaves whatever is being said alone.
    private void PlayClip(AudioClip clip)
    {
        if (clip.IsEmpty || audioPlayer is null) return;
        audioPlayer.PlayClip(clip);
    }
}
