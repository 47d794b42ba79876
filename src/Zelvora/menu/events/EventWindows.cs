/// <summary>The win screen of event pictures.</summary>
public class EventWinWindow : WinWindow
{
    public new const string TemplateName = "event_win_window";
}

/// <summary>Hands out the prize of a finished event stage.</summary>
public class EventStageFinishedWindow : BaseWindow
{
    public const string TemplateName = "event_stage_finished_window";

    /// <summary>The prize shown; set by <see cref="Init"/>.</summary>
    public EventStageRewardInfo? Reward { get; private set; }

    /// <summary>A bonus-picture prize goes to the bonus library (not waited for); the window shows it.</summary>
    public void Init(EventStageRewardInfo reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        Reward = reward;
        if (reward.RewardType == EventStageRewardInfo.StageRewardType.BonusImage)
            _ = BonusLibrary.Instance.AddNewImage(reward);
    }
}

/// <summary>Explains the events tab the first time it is shown.</summary>
public class EventTabTutorialWindow : BaseWindow
{
    public const string TemplateName = "event_tab_tutorial_window";
}

/// <summary>Tells the player that an event has ended.</summary>
public class EventIsOverWindow : BaseWindow
{
    public const string TemplateName = "event_is_over_window";
}

/// <summary>Celebrates an event whose pictures are all finished.</summary>
public class EventCompletedWindow : BaseWindow
{
    public const string TemplateName = "event_completed_window";
}
