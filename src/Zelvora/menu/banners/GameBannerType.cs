// The member names of both travel to the banner analytics as they stand.

namespace Banners;

/// <summary>The kinds of promo banner.</summary>
public enum GameBannerType
{
    daily = 0,
    color = 1,
    bonus = 3,
    book = 4,
    @event = 5,
}

/// <summary>The screens a promo banner is tapped on.</summary>
public enum GameBannerPlacement
{
    library = 0,
    daily = 1,
}
