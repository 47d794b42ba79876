/*
 * Puts unusual entries where the start expects its files and checks that each reader comes back in
 * time, warns where that is demanded and keeps the player's own data aside. Cases pairs the files
 * with the forms, the theory builds the entry, and Read calls the real reader on another thread,
 * so that a blocked read fails the test instead of hanging the run. Two more tests cover a log
 * that cannot be written and a data folder path that is a file. FIFOs, mkfifo and /dev/zero tie
 * the theory to Unix-like systems.
 */
using System.Diagnostics;
using Tools.IO;
using Zelvora.Boot;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Prefs;
using Zelvora.Platform.Analytics;
using Zelvora.Platform.RemoteConfig;

namespace Zelvora.Tests.Core.IO;

/// <summary>
/// The files a start reads, each replaced by what a hostile neighbour could put there: a FIFO
/// (whose blocking open waits for ever), a link to the zero device (endless) or a link to a file
/// far larger than its kind. Every reader returns at once, logs, and goes on as without the file;
/// what holds the player's data is kept aside.
/// </summary>
[Collection("Engine")]
public sealed class HostileStartFileTests : IDisposable
{
    /// <summary>
    /// Real time allowed for one read. Opening a FIFO without a writer can block for good, so the
    /// limit only has to be far longer than a working reader needs.
    /// </summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);

    private readonly LocalFolders _folders = new(withHost: false);
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folders.Dispose();
    }

    /// <summary>
    /// Five files times three forms gives fifteen cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // These names must match the switches below. "file log" and "link to a huge file" are
        // handled by default arms, so a misspelt name would quietly run as one of those.
        foreach (var file in new[] { "preferences", "remote settings state", "analytics events", "progress record", "file log" })
            foreach (var form in new[] { "fifo", "link to the zero device", "link to a huge file" })
                data.Add(file, form);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_read_at_start_that_is_no_regular_file_within_its_cap_is_logged_and_taken_as_missing(string file, string form)
    {
        var path = file switch
        {
            "preferences" => Path.Combine(_folders.Root, "prefs.json"),
            "remote settings state" => _folders.DataFile(Path.Combine("RemoteConfig", RemoteConfigService.StateFileName)),
            "analytics events" => _folders.DataFile(Path.Combine("analytics", AnalyticsSdk.EventsFileName)),
            "progress record" => _folders.DataFile(Path.Combine("Progress", "pic.sfs")),
            _ => _folders.DataFile(Path.Combine("logs", "zelvora.log")),
        };
        // Neither mkfifo nor CreateSymbolicLink makes missing parent folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (form)
        {
            case "fifo": Fifo(path); break;
            case "link to the zero device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default:
                // Sparse: two gigabytes on paper, nothing on disk.
                var huge = Path.Combine(_folders.Root, "huge");
                // 2L << 30 is 2,147,483,648, one more than an int can hold; without the L the
                // shift would give a negative length. The stream is closed before the link is
                // made.
                using (var stream = new FileStream(huge, FileMode.CreateNew, FileAccess.Write)) stream.SetLength(2L << 30);
                File.CreateSymbolicLink(path, huge);
                break;
        }

        var read = Task.Run(() => Read(file, path));
        Assert.True(read.Wait(HangLimit), $"reading the {file} as a {form} did not return");
        Assert.True(read.Result, $"the {file} as a {form} was not taken as missing");

        var aside = path + ".corrupt";
        // LinkTarget is read from the link itself, so a link that was moved aside counts whatever
        // it points to.
        var keptAside = File.Exists(aside) || new FileInfo(aside).LinkTarget != null;
        // Preferences and painting progress are the player's: never dropped, kept aside.
        Assert.Equal(file is "preferences" or "progress record", keptAside);
        // Thirteen of the fifteen cases must warn. The two left out are the log and the analytics
        // events as links to a huge file.
        if (file is "preferences" or "remote settings state" or "progress record" || (file == "file log" && form != "link to a huge file")
            || (file == "analytics events" && form != "link to a huge file"))
            Assert.Contains(_log.Lines, l => l.Level >= LogLevel.Warning && l.Line.Contains(path, StringComparison.Ordinal));
    }

    /// <summary>Reads the file as the start does; true when the reader went on as without it.</summary>
    private static bool Read(string file, string path)
    {
        switch (file)
        {
            case "preferences":
                var prefs = new PreferencesStore(path);
                // No key shows that the store came up empty, and no file at the path shows that
                // the bad entry was moved out of the way.
                return !prefs.HasKey("anything") && !File.Exists(path);
            case "remote settings state":
                var remote = new RemoteConfigService(new RemoteConfigOptions { StorageFolder = Path.GetDirectoryName(path) });
                return remote.LastFetchStatus == LastFetchStatus.None;
            case "analytics events":
                // The entry goes aside as a full file would; the line lands in a fresh one.
                return JsonLines.Append(path, "{\"e\":1}") && File.ReadAllText(path) == "{\"e\":1}\n"
                    && new FileInfo(path).LinkTarget == null;
            case "progress record":
                return !LoadingBinary.LoadBinary(Path.Combine("Progress", "pic.sfs"), new Record()) && !File.Exists(path);
            default:
                // Here it is enough that opening, writing and closing return. The caller checks
                // the warning.
                using (Log.AddFileSink(path)) Log.Info("a line after the log file was opened");
                return true;
        }
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("file in the log folder's place")]
    public void A_log_file_that_cannot_be_written_falls_back_to_standard_error_with_one_warning(string kind)
    {
        // Either zelvora.log is itself a folder, or its parent "logs" is a file, so that the
        // folder cannot be made.
        var logs = _folders.DataFile("logs");
        var path = Path.Combine(logs, "zelvora.log");
        if (kind == "folder") Directory.CreateDirectory(path);
        else File.WriteAllText(logs, "not a folder");
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error is shared by the whole process. It is replaced before the sink is opened,
        // to catch the warning, and put back even when the test fails.
        Console.SetError(err);
        try
        {
            using (Log.AddFileSink(path))
            {
                // The same line twice: both must come through, while the warning about the file
                // appears once.
                Log.Info("still heard");
                Log.Info("still heard");
            }
        }
        finally
        {
            Console.SetError(old);
        }
        var lines = err.ToString().Split('\n');
        Assert.Single(lines, l => l.Contains("cannot be written", StringComparison.Ordinal) && l.Contains(path, StringComparison.Ordinal));
        Assert.Equal(2, lines.Count(l => l.Contains("still heard", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_data_folder_path_that_is_a_file_ends_the_launch_with_a_message_and_a_non_zero_exit()
    {
        var file = Path.Combine(_folders.Root, "not-a-folder");
        File.WriteAllText(file, "x");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        // One frame is the limit, so a boot that wrongly accepted the path would still end. The
        // reset clears the process-wide state that a boot may leave for later tests.
        try { code = GameBoot.Run(["--data-dir", file, "--headless", "--frames", "1"]); }
        finally
        {
            Console.SetError(old);
            ProcessState.ResetAll();
        }
        Assert.NotEqual(0, code);
        Assert.Contains($"the data folder {file} is a file", err.ToString());
        Assert.Equal("x", File.ReadAllText(file));
    }

    private static void Fifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        // Without this check a failed mkfifo would leave no file at all, and the case would pass
        // as "missing" without testing anything.
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// The smallest record LoadBinary can be given: one version byte, written and read back alike.
    /// </summary>
    private sealed class Record : IBinaryFormatData
    {
        public byte version => 1;

        public void Save(BinaryWriter writer) => writer.Write(version);

        public void Load(BinaryReader reader) => reader.ReadByte();
    }
}
