/*
 * Runs the camera tab against a loaded player, a library bed and a wall clock the tests control.
 * Make creates a picture through UserCreatedLibrary and moves the clock on, and Tab builds a fresh
 * tab on its own canvas. A tab fills its grid only when OnActivate is called, so each test
 * activates it and then steps frames before reading the layout.
 */
using Tools;
using Zelvora.Engine.Prefs;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Zelvora.Tests.Data.Libraries;

namespace Zelvora.Tests.Menu;

[Collection("Engine")]
public sealed class CameraTabTests : IDisposable
{
    private static readonly DateTime Moment = new(2026, 5, 4, 10, 20, 30, DateTimeKind.Utc);
    private readonly LibraryBed _bed = new();
    private DateTime _now = Moment;
    private readonly IDisposable _clock;

    public CameraTabTests()
    {
        // The lambda reads _now at each call, so moving the field moves the clock for code already
        // running. It is in place before the player is loaded.
        _clock = WallClock.Use(() => _now.ToLocalTime());
        _bed.LoadPlayer();
    }

    public void Dispose()
    {
        _clock.Dispose();
        _bed.Dispose();
    }

    private ImageInfo Make()
    {
        var photo = new Texture2D(20, 20);
        photo.Fill(Color.Red);
        var (made, picture) = _bed.Run(UserCreatedLibrary.Instance.CreateNewGame(photo, 1f));
        Assert.True(made);
        // Pictures made a minute apart have distinct times, without which newest first would be
        // undefined.
        _now = _now.AddMinutes(1);
        return picture!;
    }

    private CameraTab Tab()
    {
        var area = WindowLook.CreateWindowsCanvas().Owner.CreateChild("Tabs");
        area.Rect().Stretch();
        var tab = CameraTab.Build(area);
        _bed.Host.Step();
        return tab;
    }

    [Fact]
    public void Pictures_are_listed_newest_first_right_after_the_new_picture_button_and_the_last_deleted_leaves_the_button()
    {
        var pictures = new[] { Make(), Make(), Make() };
        var tab = Tab();

        tab.OnActivate(false);
        _bed.Host.Until("the grid to lay out", () => tab.Grid!.Inited);
        _bed.Host.Step(2);

        Assert.Equal(pictures.Reverse().Select(p => p.Key), tab.Grid!.Infos.Select(i => i.Key));
        Assert.True(tab.Grid.AddButtonAtFirst);
        float cell = tab.Grid.CellSize;
        // The button is 10 units smaller than a cell and centred half a cell left of its anchor: a
        // cell of 300 would give 290 and -150.
        Assert.Equal((cell - 10, -cell / 2), (tab.NewPictureButton!.SizeDelta.X, tab.NewPictureButton.AnchoredPosition.X));
        Assert.Equal(MenuWindow.TabScreen.camera, MenuWindow.Screen);
        Assert.False(tab.Dirty);

        // Deleting a picture and removing its info from the holder only mark the tab dirty; the
        // grid is emptied by the next activation.
        foreach (var picture in pictures)
        {
            Assert.True(_bed.Run(UserCreatedLibrary.Instance.DeleteImage(picture)));
            _bed.Holder.RemoveUserCreatedInfoFromLibrary(picture);
        }
        Assert.True(tab.Dirty);
        tab.OnActivate(false);
        _bed.Host.Step(3);

        Assert.Empty(tab.Grid.Infos);
        Assert.True(tab.NewPictureButton.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void The_new_badge_shows_until_the_first_tap_and_never_again()
    {
        var tab = Tab();
        tab.OnActivate(false);
        var badgeButton = tab.NewPictureButton!.Owner.GetComponent<UserCreateButton>()!;
        var badge = tab.NewPictureButton.Owner.Children.Single(c => c.Name == "Badge");
        Assert.True(badge.ActiveSelf);

        // the tap without the create window's template: the window opener finds no manager
        badgeButton.Owner.GetComponent<Button>()!.OnClick.Invoke();

        Assert.False(badge.ActiveSelf);
        // The fallback of 1 means a missing entry would fail here, so the tap must really have
        // stored 0. The second tab is built anew and can know of the tap only through that entry.
        Assert.Equal(0, Preferences.GetInt("badge_active", 1));
        var again = Tab();
        again.OnActivate(false);
        Assert.False(again.NewPictureButton!.Owner.Children.Single(c => c.Name == "Badge").ActiveSelf);
    }
}
