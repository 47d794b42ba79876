/// <summary>The first step of the personal-data erase.</summary>
public class DeletePersonalDataWindow : BaseWindow
{
    public const string TemplateName = "delete_personal_data_window";
}

/// <summary>The confirmation of the personal-data erase.</summary>
public class ConfirmDeletePersonalDataWindow : BaseWindow
{
    public const string TemplateName = "confirm_delete_personal_data_window";

    /// <summary>Given by the opener when it creates the window.</summary>
    internal Action? _closeCallback;
}

/// <summary>Tells the player that the personal data is gone.</summary>
public class PersonalDataDeletedWindow : BaseWindow
{
    public const string TemplateName = "personal_data_deleted_window";
}
