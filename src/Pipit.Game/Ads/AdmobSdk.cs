namespace Pipit.Game.Ads;

/// <summary>
/// The AdMob network as its controller uses it: a banner view and an interstitial, each made once
/// and loaded with a request. Events reach their handlers on the main thread.
/// </summary>
public interface IAdmobSdk
{
    IAdmobBannerView MakeBannerView(string adUnitId, AdSize size, AdPosition position);
    IAdmobInterstitial MakeInterstitial(string adUnitId);
}

/// <summary>Smart: the full width of the screen, the height the network picks.</summary>
public enum AdSize { SmartBanner }

public enum AdPosition { Bottom }

/// <summary>An ad request: the extras go with every load made with it.</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => _extras;

    public AdRequest AddExtra(string key, string value)
    {
        _extras[key] = value;
        return this;
    }
}

public interface IAdmobBannerView
{
    event Action? OnAdLoaded;

    /// <summary>With the network's message.</summary>
    event Action<string>? OnAdFailedToLoad;

    void LoadAd(AdRequest request);

    /// <summary>Visible at once when it holds an ad (or as soon as one loads); hiding keeps the ad.</summary>
    void Show();
    void Hide();
}

public interface IAdmobInterstitial
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdClosed;

    /// <summary>The ad is on screen.</summary>
    event Action? OnAdOpening;

    /// <summary>One ad at a time; it may be loaded again after it was shown.</summary>
    void LoadAd(AdRequest request);

    /// <summary>Opens the loaded ad full screen; it reports closed when the user closes it.</summary>
    void Show();
}
