using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Engine.UI;
using Pipit.Game.Core;

namespace Pipit.Game.Parent;

/// <summary>
/// The child lock. While "parent.lockExit" is on, every way out of the window (its close button,
/// the window manager's close) asks the parental gate first; the window closes only when a
/// grown-up gets through. It lives for the whole run, with a gate of its own drawn over every
/// screen. The stored switch (the settings panel's) wins over the settings file's default.
/// It also answers Escape: the way back on the screen shown (see EscapeTaps); where there is none
/// (the main menu) nothing, or, with the lock on, the gate.
/// </summary>
public sealed class ExitGuard : Component
{
    public const string LockKey = "parent.lockExit";

    /// <summary>The settings file's "parent.lockExit", used until the switch on the panel is first set.</summary>
    public bool lockByDefault;

    public ParentLock? gate;

    public static bool IsLockOn(World world)
    {
        if (world.Settings.HasKey(LockKey)) return world.Settings.GetInt(LockKey) == 1;
        return world.FindComponent<ExitGuard>()?.lockByDefault ?? false;
    }

    public static void SetLock(World world, bool on) => world.Settings.SetInt(LockKey, on ? 1 : 0);

    private Func<bool>? _guard;

    protected override void Awake() => World.DontDestroyOnLoad(SceneObject);

    protected override void OnEnable()
    {
        _guard ??= AllowClose;
        World.CloseGuard = _guard;
        World.BackHandler = OnBack;
        Bus.Subscribe(Msg.PARENTGATERETURN, OnGateReturn);
    }

    protected override void OnDisable()
    {
        if (World.CloseGuard == _guard) World.CloseGuard = null;
        if (World.BackHandler == OnBack) World.BackHandler = null;
        Bus.Unsubscribe(Msg.PARENTGATERETURN, OnGateReturn);
    }

    private bool AllowClose()
    {
        if (!IsLockOn(World)) return true;
        if (gate is null) return true;
        Log("asking the gate before closing");
        gate.OnShowParentGate(new Message(Msg.PARENTGATE, "EXIT", this));
        return false;
    }

    private void OnBack()
    {
        if (EscapeTaps.InFront(World) is { } back)
        {
            back.Click();
            return;
        }
        if (IsLockOn(World) && gate is not null)
        {
            Log("Escape with nothing to go back to: asking the gate");
            gate.OnShowParentGate(new Message(Msg.PARENTGATE, "EXIT", this));
        }
    }

    private void OnGateReturn(Message m)
    {
        if (m.String == ReturnKeys.exit) World.RequestQuit();
    }

    /// <summary>The guard and its gate, in front of every scene for the whole run.</summary>
    public static void Build(Scene scene, GameSettings settings)
    {
        var canvas = scene.CreateCanvas("Exit canvas");
        // In front of lifted pieces and drawn lines.
        canvas.Transform.LocalPosition = new Vector3(0, 0, -5);
        var values = ParentSettings.From(settings, scene.World.Platform.Now);
        var gate = ParentAreaBuilder.BuildGate(canvas, values, listensOnBus: false);
        gate.SceneObject.Name = "Exit lock";
        if (gate.popUpPanel is { } panel)
        {
            panel.Name = "Exit gate";
            panel.SetActive(false);
        }
        canvas.AddComponent<ExitGuard>(g =>
        {
            g.lockByDefault = settings.GetBool(ParentSettings.Section + "lockExit");
            g.gate = gate;
        });
    }
}
