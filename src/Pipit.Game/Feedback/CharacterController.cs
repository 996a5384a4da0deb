using Pipit.Engine;
using Pipit.Engine.Drawing;
using Pipit.Engine.Messaging;
using Pipit.Game.Core;

namespace Pipit.Game.Feedback;

/// <summary>The mascot: cheers ("Yes") on a right answer and shakes its head ("No") on a wrong one; its animator brings it back to rest.</summary>
public sealed class CharacterController : Component
{
    public const string Idle = "Idle", Yes = "Yes", No = "No";

    private Animator? _animator;
    private bool _subscribed;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        Subscribe();
    }

    protected override void OnEnable() => Subscribe();

    protected override void Start()
    {
        if (_animator is { CurrentState: null } a && a.HasState(Idle)) a.Play(Idle);
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Bus.Unsubscribe(Msg.OnCorrect, OnCorrect);
        Bus.Unsubscribe(Msg.OnWrong, OnWrong);
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        Bus.Subscribe(Msg.OnCorrect, OnCorrect);
        Bus.Subscribe(Msg.OnWrong, OnWrong);
    }

    public void OnCorrect(Message _) => _animator?.Play(Yes);

    public void OnWrong(Message _) => _animator?.Play(No);
}
