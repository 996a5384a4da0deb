using Pipit.Game.Core;

namespace Pipit.Game.Parent;

/// <summary>
/// The parent area's values from the "parent" section of settings.json: the gate's bounds and
/// switch, and the maker's addresses. The year bounds follow the clock when they are not set.
/// </summary>
public sealed record ParentSettings
{
    public const string Section = "parent.";

    /// <summary>The ages, in years this year, of the oldest and the youngest grown-up the gate lets through when the bounds are not set.</summary>
    public const int OldestAge = 100, YoungestAge = 18;

    public int oldestYear { get; init; }
    public int validYear { get; init; }
    public bool AndroidParentGate { get; init; } = true;

    public string likeUsUrl { get; init; } = "";
    public string moreGamesUrl { get; init; } = "";
    public string privacyUrl { get; init; } = "";
    public string makerSiteUrl { get; init; } = "";
    /// <summary>The store's details page, ending in "id=", to which the package id is appended.</summary>
    public string detailsPageUrl { get; init; } = "";
    public string supportEmail { get; init; } = "";
    public string titleApp { get; init; } = "Pipit";
    public string GplayBundleId { get; init; } = "";

    public static ParentSettings From(GameSettings settings, DateTime now) => new()
    {
        oldestYear = settings.GetInt(Section + nameof(oldestYear), now.Year - OldestAge),
        validYear = settings.GetInt(Section + nameof(validYear), now.Year - YoungestAge),
        AndroidParentGate = settings.GetBool(Section + nameof(AndroidParentGate), true),
        likeUsUrl = settings.GetString(Section + nameof(likeUsUrl)),
        moreGamesUrl = settings.GetString(Section + nameof(moreGamesUrl)),
        privacyUrl = settings.GetString(Section + nameof(privacyUrl)),
        makerSiteUrl = settings.GetString(Section + nameof(makerSiteUrl)),
        detailsPageUrl = settings.GetString(Section + nameof(detailsPageUrl)),
        supportEmail = settings.GetString(Section + nameof(supportEmail)),
        titleApp = settings.GetString(Section + nameof(titleApp), "Pipit"),
        GplayBundleId = settings.GetString(Section + nameof(GplayBundleId)),
    };
}
