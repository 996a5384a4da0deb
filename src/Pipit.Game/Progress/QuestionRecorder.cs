using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Game.Core;

namespace Pipit.Game.Progress;

/// <summary>
/// Follows the question in play for the history: GameDecider says when one begins and when the
/// next "GameDecider" ends it; the answers in between are heard on the bus. A question counts as
/// finished once it was answered right. Tries are the wrong answers plus one, and a first try is a
/// question without a wrong answer: in the games of several steps (a word spelled letter by
/// letter) a slip after a right first letter is not "right first time". A question left
/// unfinished (the child went back to the menu) is not recorded.
/// </summary>
public sealed class QuestionRecorder : Component
{
    private bool _inPlay, _answered, _subscribed;
    private int _level, _wrong;
    private string _game = "";
    private DateTime _startedAt;

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        Bus.Subscribe(Msg.OnCorrect, OnCorrect);
        Bus.Subscribe(Msg.OnWrong, OnWrong);
    }

    protected override void OnDisable()
    {
        _inPlay = false;
        if (!_subscribed) return;
        _subscribed = false;
        Bus.Unsubscribe(Msg.OnCorrect, OnCorrect);
        Bus.Unsubscribe(Msg.OnWrong, OnWrong);
    }

    public void QuestionStarted(int chosenLevel, string game)
    {
        _inPlay = true;
        _answered = false;
        _wrong = 0;
        _level = chosenLevel;
        _game = game;
        _startedAt = World.Platform.Now;
    }

    public void QuestionEnded()
    {
        if (!_inPlay) return;
        _inPlay = false;
        if (!_answered) return;
        var seconds = (float)Math.Max(0, (World.Platform.Now - _startedAt).TotalSeconds);
        if (QuestionHistory.Live is { } history)
            history.Record(new QuestionRecord(_startedAt, _level, _game, _wrong == 0, _wrong + 1, seconds, Children.Family.CurrentId(World)));
    }

    private void OnCorrect(Message _)
    {
        if (_inPlay) _answered = true;
    }

    private void OnWrong(Message _)
    {
        if (_inPlay) _wrong++;
    }
}
