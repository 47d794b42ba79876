using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Input;
using Zelvora.Engine.IO;
using Zelvora.Engine.Prefs;
using Zelvora.Platform.Analytics;
using Zelvora.Tests.Core.Windows;

namespace Zelvora.Tests.Menu.Settings;

/// <summary>The personal-data erase on a temporary profile, and the three windows around it.</summary>
[Collection("Engine")]
public sealed class PersonalDataEraseTests : IDisposable
{
    private readonly WindowTestBed _bed = new();
    // what the data folder's links point at: outside the profile, and never to be touched
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "zelvora-erase-outside-" + Guid.NewGuid().ToString("N"));

    public PersonalDataEraseTests()
    {
        Directory.CreateDirectory(Path.Combine(_outside, "folder"));
        File.WriteAllText(Path.Combine(_outside, "keep.txt"), "keep");
        File.WriteAllText(Path.Combine(_outside, "folder", "inner.txt"), "keep");
    }

    public void Dispose()
    {
        _bed.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    private string Data => _bed.Game.Host.DataPath;

    private string PrefsFile => _bed.Game.Host.PrefsFile;

    /// <summary>Files, nested folders, a log being written and links out of the folder, and stored preferences.</summary>
    private void FillProfile()
    {
        Directory.CreateDirectory(Path.Combine(Data, "Progress", "deep"));
        File.WriteAllText(Path.Combine(Data, "top.txt"), "x");
        File.WriteAllText(Path.Combine(Data, "Progress", "deep", "p1.sfs"), "x");
        File.CreateSymbolicLink(Path.Combine(Data, "link-to-file"), Path.Combine(_outside, "keep.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Data, "Progress", "link-to-folder"), Path.Combine(_outside, "folder"));
        Log.AddFileSink(Path.Combine(Data, "logs", "zelvora.log"));
        CrashReporter.SetFile(Path.Combine(Data, "logs", "crashes.log"));
        Preferences.SetInt("music", 0);
        Preferences.SetString("uid", "someone");
        Assert.True(Preferences.Save());
        Assert.True(File.Exists(PrefsFile));
    }

    [Fact]
    public void The_erase_removes_the_folder_and_the_preferences_leaves_link_targets_alone_and_nothing_comes_back()
    {
        FillProfile();
        Log.Info("a line into the log file");

        var result = PersonalDataEraser.Erase(Data, PrefsFile);

        Assert.True(result.Success, string.Join(", ", result.Remaining));
        Assert.False(Directory.Exists(Data));
        Assert.False(File.Exists(PrefsFile));
        Assert.Empty(Preferences.Store.Keys);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "keep.txt")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "folder", "inner.txt")));

        // what the rest of the run would write: settings, a record, a log line, a crash, the folder itself
        Preferences.SetInt("music", 1);
        Assert.True(Preferences.Save());
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(Path.Combine(Data, "Progress", "p1.sfs"), "again"));
        Log.Error("after the erase");
        CrashReporter.Report(new InvalidOperationException("after the erase"));
        _ = EnginePaths.DataPath;
        Assert.False(Directory.Exists(Data));
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void A_file_that_cannot_be_deleted_is_reported_and_everything_else_still_goes()
    {
        FillProfile();
        var stuck = Path.Combine(Data, "Progress", "deep", "p1.sfs");
        PersonalDataEraser.BeforeDelete = path =>
        {
            if (path == stuck) throw new UnauthorizedAccessException("held");
        };

        var result = PersonalDataEraser.Erase(Data, PrefsFile);

        Assert.False(result.Success);
        Assert.Contains(stuck, result.Remaining);
        Assert.True(File.Exists(stuck));
        Assert.False(File.Exists(Path.Combine(Data, "top.txt")));
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void A_folder_that_is_a_root_or_holds_the_home_folder_is_never_erased()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        foreach (var refused in new[] { "", " ", "/", home, Path.GetDirectoryName(home)! })
            Assert.NotNull(PersonalDataEraser.RefusedRoot(refused));
        Assert.Null(PersonalDataEraser.RefusedRoot(Data));

        var result = PersonalDataEraser.Erase("/", null);
        Assert.False(result.Success);
        Assert.True(Directory.Exists("/"));
    }

    /// <summary>Opens the two confirmations as the about window does.</summary>
    private ConfirmDeletePersonalDataWindow OpenBoth(out DeletePersonalDataWindow first)
    {
        var m = _bed.Manager;
        first = m.OpenDeletePersonalDataWindow();
        _bed.Game.UntilWindowsSettled();
        first._yesBtn!.SimulateClick();
        _bed.Game.UntilWindowsSettled();
        return Assert.IsType<ConfirmDeletePersonalDataWindow>(m.TopWindow);
    }

    [Fact]
    public void Yes_runs_the_report_the_analytics_reset_the_deletion_and_the_notice_on_four_frames()
    {
        FillProfile();
        var confirm = OpenBoth(out _);
        var erased = 0;
        confirm.Eraser = () =>
        {
            erased++;
            return PersonalDataEraser.Erase(Data, PrefsFile);
        };
        bool Reported() => AnalyticsManager.PendingForTests().Any(e => e.eventKey == "custom_user_data_erase");

        confirm._yesBtn!.SimulateClick();
        Assert.True(Reported());
        Assert.False(AttributionSdk.Forgotten);
        _bed.Step();
        Assert.True(AttributionSdk.Forgotten);
        Assert.False(AnalyticsSdk.CollectionEnabled);
        Assert.Equal(0, erased);
        _bed.Step();
        Assert.Equal(1, erased);
        Assert.False(Directory.Exists(Data));
        Assert.IsNotType<PersonalDataDeletedWindow>(_bed.Manager.TopWindow);
        _bed.Step();
        var notice = Assert.IsType<PersonalDataDeletedWindow>(_bed.Manager.TopWindow);

        // a second tap while it runs or after it erases nothing more
        confirm._yesBtn.SimulateClick();
        _bed.Step(5);
        Assert.Equal(1, erased);

        Assert.False(App.QuitRequested);
        notice._okBtn!.SimulateClick();
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void A_failed_erase_shows_the_failure_notice_and_never_the_success_notice()
    {
        var confirm = OpenBoth(out _);
        confirm.Eraser = () => new PersonalDataEraser.Result(["/somewhere/left"]);

        confirm._yesBtn!.SimulateClick();
        _bed.Step(3);

        Assert.IsType<PersonalDataEraseFailedWindow>(_bed.Manager.TopWindow);
        Assert.DoesNotContain(_bed.Manager.OpenedWindows, w => w is PersonalDataDeletedWindow);
        InputState.InjectKeyTap(Key.Escape);
        _bed.Step(2);
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void Cancelling_the_second_confirmation_closes_it_at_once_and_the_first_a_frame_later()
    {
        var confirm = OpenBoth(out var first);
        var erased = 0;
        confirm.Eraser = () =>
        {
            erased++;
            return new PersonalDataEraser.Result([]);
        };

        confirm._noBtn!.SimulateClick();
        Assert.DoesNotContain(confirm, _bed.Manager.OpenedWindows);
        Assert.Contains(first, _bed.Manager.OpenedWindows);
        _bed.Step(2);
        Assert.DoesNotContain(first, _bed.Manager.OpenedWindows);
        Assert.Equal(0, erased);

        // the back key on the second confirmation leaves the first open
        confirm = OpenBoth(out first);
        InputState.InjectKeyTap(Key.Escape);
        _bed.Step(3);
        Assert.DoesNotContain(confirm, _bed.Manager.OpenedWindows);
        Assert.Contains(first, _bed.Manager.OpenedWindows);
    }
}
