/*
 * Checks the eraser first against real files, folders and symbolic links under the temp folder,
 * then through the confirmation windows, where the Eraser delegate of the second window is
 * replaced to count or fake the deletion. Targets of links live in a separate outside folder, so a
 * deletion that follows a link shows up as a missing file there. Preferences, the log, the crash
 * reporter and the BeforeDelete hook are static, so the tests share them within the process; the
 * common xUnit collection keeps its tests from running in parallel.
 */
using Zelvora.Boot;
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

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its own outside folder,
    /// with one file at the top and one in a subfolder to match the file link and the folder links.
    /// </summary>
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

    /// <summary>What the game makes (files, nested folders, a log being written, links out of its folders), and stored preferences.</summary>
    private void FillProfile()
    {
        // The nested folder makes the erase work through more than one level before it can remove
        // the root.
        Directory.CreateDirectory(Path.Combine(Data, "Progress", "deep"));
        File.WriteAllText(Path.Combine(Data, "notifications.json"), "x");
        File.WriteAllText(Path.Combine(Data, "Progress", "deep", "p1.sfs"), "x");
        File.CreateSymbolicLink(Path.Combine(Data, "Progress", "link-to-file"), Path.Combine(_outside, "keep.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Data, "Progress", "link-to-folder"), Path.Combine(_outside, "folder"));
        // This link sits at the top of the data folder, where the game has a real folder of that
        // name. Following it instead of removing it would delete inner.txt outside the profile.
        Directory.CreateSymbolicLink(Path.Combine(Data, "Downloads"), Path.Combine(_outside, "folder"));
        // The log and the crash file point into the folder about to go, so the erase has to cope
        // with writers that are set up on it and must not let them bring it back.
        Log.AddFileSink(Path.Combine(Data, "logs", "zelvora.log"));
        CrashReporter.SetFile(Path.Combine(Data, "logs", "crashes.log"));
        Preferences.SetInt("music", 0);
        Preferences.SetString("uid", "someone");
        // Without a file on disk here, its absence after the erase would prove nothing.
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
        // The values in memory must go too, or a later save could write the old ones out again.
        Assert.Empty(Preferences.Store.Keys);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "keep.txt")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "folder", "inner.txt")));

        // what the rest of the run would write: settings, a record, a log line, a crash, the folder itself
        Preferences.SetInt("music", 1);
        // After the erase a save still reports success, yet the check below finds no file: callers
        // carry on without an error while nothing reaches the disk.
        Assert.True(Preferences.Save());
        // A direct write into the erased folder fails with an IOException instead of creating the
        // folder again.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(Path.Combine(Data, "Progress", "p1.sfs"), "again"));
        Log.Error("after the erase");
        CrashReporter.Report(new InvalidOperationException("after the erase"));
        // Read for its side effect alone: asking for the path must not recreate the folder.
        _ = EnginePaths.DataPath;
        Assert.False(Directory.Exists(Data));
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void A_file_that_cannot_be_deleted_is_reported_and_everything_else_still_goes()
    {
        FillProfile();
        var stuck = Path.Combine(Data, "Progress", "deep", "p1.sfs");
        // The hook gets each path before its deletion, and a throw from it counts as a failed
        // delete. Here one nested file fails, so its parent folders cannot go either, while files
        // elsewhere must still be removed.
        PersonalDataEraser.BeforeDelete = path =>
        {
            if (path == stuck) throw new UnauthorizedAccessException("held");
        };

        var result = PersonalDataEraser.Erase(Data, PrefsFile);

        Assert.False(result.Success);
        // The caller learns what is left by full path, not just that something failed.
        Assert.Contains(stuck, result.Remaining);
        Assert.True(File.Exists(stuck));
        Assert.False(File.Exists(Path.Combine(Data, "notifications.json")));
        Assert.False(File.Exists(PrefsFile));
    }

    /// <summary>Fails the test on any deletion, so a refused erase cannot delete anything even when the refusal is broken.</summary>
    private static List<string> ForbidDeletion()
    {
        // The attempts are listed as well as refused, because the eraser turns an exception from
        // the hook into a remaining entry and the throw alone would not reach the test. The caller
        // holds the same list, so it sees attempts made later.
        var tried = new List<string>();
        PersonalDataEraser.BeforeDelete = path =>
        {
            tried.Add(path);
            throw new UnauthorizedAccessException("this test deletes nothing here");
        };
        return tried;
    }

    [Fact]
    public void A_folder_that_is_or_holds_a_system_or_home_folder_is_refused_also_through_a_link()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var links = Directory.CreateDirectory(Path.Combine(_outside, "links")).FullName;
        // These links lead to real system folders. The recursive delete in Dispose removes the
        // links themselves and does not descend into their targets.
        foreach (var (name, target) in new[] { ("homelink", home), ("usrlink", "/usr"), ("rootlink", "/") })
            Directory.CreateSymbolicLink(Path.Combine(links, name), target);
        // Must stand before the first Erase below, since the folders passed to it are the real
        // ones of the machine.
        var tried = ForbidDeletion();
        // The same places come in several spellings: with and without a trailing slash, as a
        // relative path, as the parent of the home folder, and through links. With rootlink
        // pointing at /, the path rootlink/etc means /etc, so a link in the middle of a path has
        // to be resolved too.
        var refused = new[]
        {
            "/", "/usr", "/usr/", "/etc", "/var", "/home", "/tmp", "/proc", ".", home, home + "/", Path.GetDirectoryName(home)!,
            Path.Combine(home, "Documents"), Path.Combine(home, ".local"), Path.Combine(home, ".local", "share"),
            Path.Combine(links, "homelink"), Path.Combine(links, "homelink") + "/", Path.Combine(links, "usrlink") + "/",
            Path.Combine(links, "rootlink", "etc"),
        };
        foreach (var folder in refused)
        {
            // The refusal is checked on its own first, then Erase is run to show that it obeys it.
            // The null leaves the preferences file out of the matter.
            Assert.True(PersonalDataEraser.RefusedRoot(folder) != null, $"'{folder}' was not refused");
            var result = PersonalDataEraser.Erase(folder, null);
            Assert.False(result.Success, folder);
        }
        Assert.Empty(tried);
        // Blank paths are put to the check alone and are not passed to Erase.
        foreach (var blank in new[] { "", " " }) Assert.NotNull(PersonalDataEraser.RefusedRoot(blank));
        // The counterpart: an ordinary data folder is accepted, so the check does not simply
        // refuse everything.
        Assert.Null(PersonalDataEraser.RefusedRoot(Data));
    }

    [Fact]
    public void Only_what_the_game_made_goes_from_a_folder_shared_with_other_programs_reached_through_a_link_with_a_slash()
    {
        // another folder where other programs keep their files, and where the game ran through a link
        var shared = Directory.CreateDirectory(Path.Combine(_outside, "shared")).FullName;
        // Two of these are near misses. Progress.txt only begins like the game's Progress folder,
        // and notes/Progress has the right name one level too deep, so matching by prefix or at
        // any depth would delete a stranger's file.
        var theirs = new[] { "keep.txt", "Documents/letter.txt", ".local/share/other/db", "Progress.txt", "notes/Progress/p.sfs" };
        foreach (var file in theirs)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(shared, file))!);
            File.WriteAllText(Path.Combine(shared, file), "theirs");
        }
        // Besides the folders and files of the game, its side files count as its own: the
        // temporary and set-aside copies of notifications.json and the lock file.
        var ours = new[] { "Progress/k.sfs", "Downloads/Images/a.png", "logs/zelvora.log", "analytics/events.jsonl", "notifications.json",
            "notifications.json.zvtmp", "notifications.json.corrupt", DataFolderOwner.LockFileName };
        foreach (var file in ours)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(shared, file))!);
            File.WriteAllText(Path.Combine(shared, file), "ours");
        }
        var link = Path.Combine(_outside, "otherlink");
        Directory.CreateSymbolicLink(link, shared);

        // With the slash at the end the path names the folder behind the link, not the link, so
        // the eraser has to handle both: clear the target and still remove the link.
        var result = PersonalDataEraser.Erase(link + "/", null);

        // Files of other programs do not make the erase a failure; they are reported in LeftAlone,
        // not in Remaining.
        Assert.True(result.Success, string.Join(", ", result.Remaining));
        foreach (var file in theirs) Assert.Equal("theirs", File.ReadAllText(Path.Combine(shared, file)));
        foreach (var file in ours) Assert.False(File.Exists(Path.Combine(shared, file)), file);
        // LeftAlone names top-level entries, so Documents/letter.txt appears as Documents and five
        // files give five names. Both sides are sorted because the order of a folder listing is
        // not fixed.
        Assert.Equal(new[] { "Documents", ".local", "keep.txt", "notes", "Progress.txt" }.Order(StringComparer.Ordinal),
            result.LeftAlone!.Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // the link goes as a link; the folder it named stays with what is not the game's
        Assert.Null(new FileInfo(link).LinkTarget);
        Assert.False(Directory.Exists(link));
        Assert.True(Directory.Exists(shared));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "keep.txt")));
    }

    [Fact]
    public void The_preferences_file_goes_with_the_copies_the_game_set_aside_and_its_neighbours_stay()
    {
        var folder = Directory.CreateDirectory(Path.GetDirectoryName(PrefsFile)!).FullName;
        File.WriteAllText(PrefsFile, "{ not json");
        // an unreadable file is set aside as the store loads it
        _ = new PreferencesStore(PrefsFile);
        // Confirms that the set-aside copy exists before the erase, so its absence afterwards
        // means something.
        Assert.True(File.Exists(PrefsFile + ".corrupt"));
        // Stands for a write that was cut off and left its temporary file behind.
        File.WriteAllText(AtomicFile.TempPathFor(PrefsFile), "{}");
        File.WriteAllText(Path.Combine(folder, "other-program.json"), "theirs");
        Preferences.SetString("uid", "someone");
        Assert.True(Preferences.Save());

        var result = PersonalDataEraser.Erase(Data, PrefsFile);

        Assert.True(result.Success, string.Join(", ", result.Remaining));
        // The whole listing is compared, so any leftover copy fails the test as surely as a
        // missing neighbour.
        Assert.Equal(["other-program.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    /// <summary>Opens the two confirmations as the about window does.</summary>
    private ConfirmDeletePersonalDataWindow OpenBoth(out DeletePersonalDataWindow first)
    {
        // The windows must settle after each step: the yes button is ready only once the first
        // window is up, and the second is on top only after the tap has been worked off.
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
        // Wraps the real erase so the test can tell on which frame it runs and how often, with the
        // paths of the temporary profile.
        confirm.Eraser = () =>
        {
            erased++;
            return PersonalDataEraser.Erase(Data, PrefsFile);
        };
        bool Reported() => AnalyticsManager.PendingForTests().Any(e => e.eventKey == "custom_user_data_erase");

        // The tap itself queues the report, the first frame after it resets attribution and
        // analytics, the second deletes, the third shows the notice. The report has to come before
        // the reset, which turns collection off, and the deletion before the notice, which tells
        // the player it is done.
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
        // The deletion is finished on this frame, but its notice waits for the next.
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
        // A result with a remaining path is a failure, so this drives the failure branch without
        // touching the disk.
        confirm.Eraser = () => new PersonalDataEraser.Result(["/somewhere/left"]);

        confirm._yesBtn!.SimulateClick();
        // Three frames, as in the successful run: reset, erase, notice.
        _bed.Step(3);

        Assert.IsType<PersonalDataEraseFailedWindow>(_bed.Manager.TopWindow);
        Assert.DoesNotContain(_bed.Manager.OpenedWindows, w => w is PersonalDataDeletedWindow);
        // The back key leaves the failure notice by quitting, just as the OK button does on the
        // success notice.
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

        // The second window is gone within the tap, before any frame has run, while the first
        // still stands; the frames below then take it away too. The counter shows that cancelling
        // never reached the eraser.
        confirm._noBtn!.SimulateClick();
        Assert.DoesNotContain(confirm, _bed.Manager.OpenedWindows);
        Assert.Contains(first, _bed.Manager.OpenedWindows);
        _bed.Step(2);
        Assert.DoesNotContain(first, _bed.Manager.OpenedWindows);
        Assert.Equal(0, erased);

        // the back key on the second confirmation leaves the first open
        confirm = OpenBoth(out first);
        // Escape closes the top window alone, unlike the no button, which takes both down.
        InputState.InjectKeyTap(Key.Escape);
        _bed.Step(3);
        Assert.DoesNotContain(confirm, _bed.Manager.OpenedWindows);
        Assert.Contains(first, _bed.Manager.OpenedWindows);
    }
}
