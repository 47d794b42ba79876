/// <summary>The main tabs of the menu window; the start tab travels with the menu scene's arguments.</summary>
public enum MenuWindowTabType
{
    Library = 0,
    MyWorks = 1,
    Collection = 2,
    CollectionList = 3,
    CreateUserPicture = 4,
    Daily = 5,
    Camera = 6,
}
