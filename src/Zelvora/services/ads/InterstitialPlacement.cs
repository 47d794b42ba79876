// The member names are the placement strings: passed to the ad service, keying the delays and
// sent to analytics as they stand.

/// <summary>Where an interstitial may be shown.</summary>
public enum InterstitialPlacement
{
    back_game_screen = 0,
    game_screen_shown_main = 1,
    win_screen_shown = 2,
    number_finished = 3,
    settings_closed = 4,
    change_of_color = 5,
}

/// <summary>Where a rewarded ad may be shown.</summary>
public enum RewardedPlacement
{
    game_tools = 0,
}
