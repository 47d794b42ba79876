using Zelvora.Engine;
using Zelvora.Engine.Scene;

/// <summary>The base of the menu window's tabs, with the origin reported with the next tab-shown event.</summary>
public abstract class MenuWindowTab : Component
{
    // The member names travel to analytics as they stand.
    public enum Placement
    {
        start = 0,
        win = 1,
        game = 2,
        camera = 3,
        daily = 4,
        library = 5,
        myworks = 6,
    }

    /// <summary>Where the player came from, reported with the next tab-shown event.</summary>
    public static Placement placement { get; set; } = Placement.start;

    static MenuWindowTab() => ProcessState.Register("MenuWindowTab.MenuWindowTab", ResetForTests);

    internal static void ResetForTests() => placement = Placement.start;
}
