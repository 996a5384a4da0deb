using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Parent;

namespace Pipit.Game.Ads.Desktop;

/// <summary>
/// Where the desktop ad network draws, over every scene: the banner strip along the bottom edge
/// and the full-window ad with its close button. Made for children: the close button is there
/// from the first frame, large, in the top corner; a tap on an ad opens nothing by itself but
/// asks the parental gate, and only a passed gate opens the ad's web address. Ads carry no sound.
/// </summary>
public sealed class AdLayer : Component
{
    public const float BannerHeight = 100, BannerY = -540 + BannerHeight / 2;
    public const float CloseSize = 150, CloseX = 960 - 20 - CloseSize / 2, CloseY = 540 - 20 - CloseSize / 2;
    /// <summary>The "Test ad" mark's letters: 16 px tall in a 1280 by 720 window, for the grown-up who reads it.</summary>
    private const float MarkSize = 54;
    public const string AdLinkKey = "ADLINK", AdLinkReturn = ReturnKeys.adlink;

    public SceneObject banner = null!, fullScreen = null!, closeButton = null!;
    public Image bannerPicture = null!, fullPicture = null!;
    public TextLabel bannerMark = null!, fullMark = null!;

    private object? _bannerOwner;
    private DesktopAd? _bannerAd;
    private Showing? _showing;
    private string? _pendingClick;

    private sealed class Showing(DesktopAd ad, Action shown, Action? ended, Action closed)
    {
        public DesktopAd Ad { get; } = ad;
        public Action Shown { get; } = shown;
        public Action? Ended { get; } = ended;
        public Action Closed { get; } = closed;
        public bool ShownSent, EndedSent;
        public float Elapsed;
    }

    public bool IsShowingFullScreen => _showing != null;
    public bool IsShowingBanner => banner.ActiveSelf;

    /// <summary>
    /// Builds the layer on the given lasting object, its pieces on a canvas child. The component
    /// sits on the object itself, ahead of the network controllers added after it, so that it is
    /// live (and can run the loads) when they start, even while a scene activates what it built.
    /// </summary>
    public static AdLayer Build(SceneObject parent)
    {
        var root = parent.Child("AdLayer");
        root.Transform.LocalScale = new Vector3(Building.CanvasScale, Building.CanvasScale, 1);
        root.Transform.Size = new Vector2(1920, 1080);
        var layer = parent.AddComponent<AdLayer>();

        layer.banner = root.Child("Ad banner", 0, BannerY, 1920, BannerHeight);
        layer.banner.AddImage(null, new Color(250, 246, 236));
        layer.bannerPicture = layer.banner.Child("Ad banner picture", 0, 0, 1920, BannerHeight).AddImage(null);
        layer.banner.AddButton(layer.OnBannerTapped).AnimateOnHover = false;
        layer.bannerMark = Mark(layer.banner, -960 + 135, 0, MarkSize);
        layer.banner.SetActive(false);

        layer.fullScreen = root.Child("Ad full screen", 0, 0, 1920, 1080);
        layer.fullScreen.AddImage(null, new Color(20, 16, 32));
        layer.fullPicture = layer.fullScreen.Child("Ad picture", 0, 0, 1920, 1080).AddImage(null);
        layer.fullScreen.AddButton(layer.OnFullScreenTapped).AnimateOnHover = false;
        layer.fullMark = Mark(layer.fullScreen, -960 + 140, 540 - 60, MarkSize);
        layer.closeButton = layer.fullScreen.Child("Ad close", CloseX, CloseY, CloseSize, CloseSize);
        layer.closeButton.AddImage(null, Theme.Berry).CornerRadius = CloseSize / 2;
        layer.closeButton.Child("Ad close icon", 0, 0, 96, 96).AddImage(parent.World.Resources.LoadSprite("pictures/ui/close"));
        layer.closeButton.AddButton(layer.OnCloseTapped);
        EscapeTaps.Mark(layer.closeButton);
        layer.fullScreen.SetActive(false);
        return layer;
    }

    private static TextLabel Mark(SceneObject on, float x, float y, float size)
    {
        var chip = on.Child("Ad mark", x, y, size * 4.4f, size * 1.6f);
        chip.AddImage(null, new Color(255, 255, 255, 225)).CornerRadius = size * 0.5f;
        return chip.Child("Ad mark text", 0, 0, size * 4.2f, size * 1.5f).AddText("", size, Theme.Ink, Theme.BoldFont);
    }

    protected override void OnEnable() => Bus.Subscribe(Msg.PARENTGATERETURN, OnGateReturn);

    protected override void OnDisable() => Bus.Unsubscribe(Msg.PARENTGATERETURN, OnGateReturn);

    public void ShowBanner(object owner, DesktopAd ad)
    {
        _bannerOwner = owner;
        _bannerAd = ad;
        bannerPicture.Sprite = ad.Frames[0];
        bannerMark.Text = Texts.Of(World).FromOutside("ad", ad.Label);
        banner.SetActive(true);
    }

    /// <summary>Hides the banner if it is the owner's.</summary>
    public void HideBanner(object owner)
    {
        if (_bannerOwner != owner) return;
        _bannerOwner = null;
        _bannerAd = null;
        banner.SetActive(false);
    }

    /// <summary>Puts a full-screen ad up; null when it can, else why not. Shown is reported on its first frame, ended when a video's last frame has played.</summary>
    public string? ShowFullScreen(DesktopAd ad, Action shown, Action? ended, Action closed)
    {
        if (_showing != null) return "another ad is on the screen";
        if (World.Time.Time >= ad.ExpiresAt) return "the ad has expired";
        _showing = new Showing(ad, shown, ended, closed);
        fullPicture.Sprite = ad.Frames[0];
        fullMark.Text = Texts.Of(World).FromOutside("ad", ad.Label);
        fullScreen.SetActive(true);
        return null;
    }

    protected override void Update()
    {
        if (_showing is not { } s) return;
        if (!s.ShownSent)
        {
            s.ShownSent = true;
            s.Shown();
            return;
        }
        var ad = s.Ad;
        if (ad.Frames.Count < 2) return;
        s.Elapsed += World.Time.DeltaTime;
        var frame = (int)(s.Elapsed / ad.FrameSeconds);
        if (ad.Loop) frame %= ad.Frames.Count;
        else if (frame >= ad.Frames.Count)
        {
            frame = ad.Frames.Count - 1;
            if (!s.EndedSent)
            {
                s.EndedSent = true;
                s.Ended?.Invoke();
            }
        }
        fullPicture.Sprite = ad.Frames[frame];
    }

    private void OnCloseTapped()
    {
        if (_showing is not { } s) return;
        _showing = null;
        fullScreen.SetActive(false);
        fullPicture.Sprite = null;
        s.Closed();
    }

    private void OnBannerTapped() => AskGate(_bannerAd?.Click);

    private void OnFullScreenTapped() => AskGate(_showing?.Ad.Click);

    private void AskGate(string? click)
    {
        if (string.IsNullOrEmpty(click)) return;
        if (Bus.SubscriberCount(Msg.PARENTGATE) == 0)
        {
            Log("ad tapped where there is no parental gate: nothing opens");
            return;
        }
        _pendingClick = click;
        Bus.Send(Msg.PARENTGATE, AdLinkKey, 0f, this);
    }

    private void OnGateReturn(Message message)
    {
        var url = _pendingClick;
        _pendingClick = null;
        if (message.String != AdLinkReturn || url is null) return;
        LinkOpener.OpenRemote(World, "the ad's link", url);
    }
}
