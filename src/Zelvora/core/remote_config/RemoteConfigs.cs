/// <summary>
/// The remote settings. The member name is the key the configuration service knows; the numeric
/// value identifies the member in the settings asset's defaults and in the reader's cache, so the
/// values are fixed and sparse (retired settings left their gaps).
/// </summary>
public enum RemoteConfigs
{
    rate_us_levels_count = 0,
    inter_time_delay = 1,
    inter_number_time_delay_2 = 2,
    ab_test_name = 4,
    ab_test_group_name = 5,
    inter_number_time_delay_after_4_day = 12,
    picture_order = 21,
    ads_impression_revenue_threshold = 22,
    ads_impression_revenue_event_enable = 23,
    camera_default_size = 25,
    camera_min_size = 26,
    camera_max_size = 27,
    camera_min_colors = 28,
    camera_max_colors = 29,
    color_numbers = 36,
    delay_on_picture = 38,
    delay_on_second_picture = 39,
    colors_and_tools_swap = 40,
    color_end_animation = 42,
    progress_on_gamescreen = 44,
    picture_difficulty_preview = 46,
    app_books = 48,
    daily_update = 49,
    app_event = 52,
    app_select_color = 55,
    app_allow_offline = 66,
    completion_n_level = 69,
    revenue_threshold_step = 70,
    revenue_threshold_step_days = 72,
}
