/// <summary>A subtab of the library tab.</summary>
public partial class LibrarySubtab
{
    public enum LibrarySubtabType
    {
        Event = 0,
        All = 1,
        Books = 2,
        Bonus = 3,
    }
}
