using System.Collections;
using Pipit.Engine;
using Pipit.Engine.Web;
using Pipit.Game.Core;

namespace Pipit.Game.Ads;

/// <summary>
/// Finds out once whether the network is reachable and says so on "OnNetWorkCheck". Its object
/// outlives the first scene only until the answer is out, so the probe is not cut short by the
/// move to the menu.
/// </summary>
public sealed class NetWorkCheck : Component
{
    /// <summary>A probe that hangs this long (real seconds, whatever the time scale) counts as no network.</summary>
    public const float TimeLimit = 10f;

    /// <summary>The body is not looked at; a home page fits well within this.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>A plain page of a large public site; the body is not looked at.</summary>
    public string probeUrl = "";

    protected override void Awake() => World.DontDestroyOnLoad(SceneObject);

    protected override void Start() => StartRoutine(checkInternetConnection());

    private IEnumerator checkInternetConnection()
    {
        var request = World.Web.Get(probeUrl, WebRequestKind.Text, MaxBytes);
        var started = World.NetworkClock.GetTimestamp();
        while (!request.IsDone && World.NetworkClock.GetElapsedTime(started).TotalSeconds < TimeLimit) yield return null;

        var reached = request.IsDone && request.Error is null;
        Log(reached ? "yes net" : "no net");
        Bus.Send(Msg.OnNetWorkCheck, reached, 0f, this);
        World.Destroy(SceneObject);
    }
}
