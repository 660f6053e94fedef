/*
 * Checks the file helper against a real data folder: typed saves and loads, raw byte saves,
 * deletion and JSON export. Failures are expected as log lines, null results or status values, not
 * as exceptions, so the tests read the captured log next to the files. A typed save must replace
 * the old file as a whole or leave it untouched. The last test swaps in a background writer that
 * it can hold back, to fix the order of writing, logging and loading.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Rubout.Data;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Settings;

namespace Rubout.Tests.Data;

/// <summary>
/// Shares the collection of the other host tests because the file helper and the log are static;
/// xUnit then does not run them at the same time.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class FileExtendTests
{
    /// <summary>
    /// A missing file is a normal first start, so it gives null with a warning and no error.
    /// </summary>
    [Fact]
    public void A_missing_save_loads_as_none_with_the_not_found_warning()
    {
        using var host = new HeadlessHost();

        Assert.Null(FileExtend.LoadData<GameData>("GameData"));
        Assert.Equal(["[LoadData] Error GameData NOT found"], host.LogCapture.Lines(LogLevel.Warning));
        Assert.Empty(host.LogCapture.Lines(LogLevel.Error));
    }

    [Fact]
    public void Saving_writes_the_file_and_loading_reads_it_back()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataPath, "GameData.gd");
        Assert.Equal(path, FileExtend.FileNameToPath("GameData.gd"));

        // Saved twice because the log line differs: the first save creates the file and logs the
        // bare name, while the second replaces a file and logs further text after the name.
        FileExtend.SaveData<GameData>("GameData", SaveFixtures.Game(3));
        FileExtend.SaveData<GameData>("GameData", SaveFixtures.Game(4));
        var loaded = FileExtend.LoadData<GameData>("GameData");

        Assert.Equal(4, loaded!.stages.Count);
        var info = host.LogCapture.Lines(LogLevel.Info).ToList();
        Assert.Equal("[SaveData] Done: GameData\n" + path, info[0]);
        Assert.Matches(@"^\[SaveData\] Done: GameData \S.*\n" + Regex.Escape(path) + "$", info[1]);
        Assert.Equal("[LoadData] Done: GameData", info[2]);
    }

    /// <summary>
    /// Going from 50 stages to 1 makes the new file shorter. Overwriting in place without
    /// truncating would leave the tail of the old save, which the byte comparison would catch.
    /// </summary>
    [Fact]
    public void A_new_save_replaces_the_old_file_whole_and_leaves_no_temporary_file()
    {
        using var host = new HeadlessHost();
        FileExtend.SaveData<GameData>("GameData", SaveFixtures.Game(50));
        var longLength = new FileInfo(FileExtend.FileNameToPath("GameData.gd")).Length;

        FileExtend.SaveData<GameData>("GameData", SaveFixtures.Game(1));

        var file = new FileInfo(FileExtend.FileNameToPath("GameData.gd"));
        var message = new Rubout.Data.Save.SaveFileWriter().Write(SaveFixtures.Game(1)).ToArray();
        Assert.True(message.Length < longLength);
        Assert.Equal(message, File.ReadAllBytes(file.FullName)); // nothing of the longer save is left behind
        // The pattern also matches a temporary file that carries the save's name, so a leftover
        // would make this list longer.
        Assert.Equal(["GameData.gd"], Directory.GetFiles(host.DataPath, "*GameData*").Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_save_is_logged_and_leaves_the_previous_save_whole()
    {
        using var host = new HeadlessHost();
        FileExtend.SaveData<GameData>("GameData", SaveFixtures.Game(5));
        var before = File.ReadAllBytes(FileExtend.FileNameToPath("GameData.gd"));

        // The object is not of the type named by the type argument, which makes the save fail. The
        // error is logged, and the earlier file keeps its exact bytes.
        FileExtend.SaveData<GameData>("GameData", new UserData());

        Assert.Single(host.LogCapture.Lines(LogLevel.Error), l => l.StartsWith("[SaveData] Exception: GameData ", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(FileExtend.FileNameToPath("GameData.gd")));
    }

    [Fact]
    public void A_save_that_cannot_take_the_files_place_keeps_nothing_half_written()
    {
        using var host = new HeadlessHost();
        // A folder where the save should be: the finished temporary file cannot replace it.
        Directory.CreateDirectory(FileExtend.FileNameToPath("GameData.gd"));

        FileExtend.SaveData<GameData>("GameData", SaveFixtures.Game(5));

        Assert.Single(host.LogCapture.Lines(LogLevel.Error), l => l.StartsWith("[SaveData] Exception: GameData ", StringComparison.Ordinal));
        // GetFiles returns files and not folders, so the blocking folder is not counted and an
        // empty result means the temporary file was cleaned up.
        Assert.Empty(Directory.GetFiles(host.DataPath, "*GameData*"));
    }

    /// <summary>
    /// The root type in the file must match the type asked for. A mismatch gives null and an error,
    /// unlike the warning for a missing file.
    /// </summary>
    [Fact]
    public void A_file_of_another_root_type_loads_as_none_with_the_error()
    {
        using var host = new HeadlessHost();
        FileExtend.SaveData<GameData>("GameData", SaveFixtures.Game(1));

        Assert.Null(FileExtend.LoadData<UserData>("GameData"));
        Assert.Single(host.LogCapture.Lines(LogLevel.Error), l => l.StartsWith("[LoadData]: Exception: GameData ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Raw saves report through the callback. The first creates two missing folder levels and
    /// succeeds; the second aims at an existing folder and reports NotFound, the status used for
    /// this failure as well.
    /// </summary>
    [Fact]
    public void Raw_saves_create_their_folder_and_report_their_status()
    {
        using var host = new HeadlessHost();
        var statuses = new List<FileStatus>();
        var path = Path.Combine(host.DataPath, "new", "folder", "blob.bin");

        FileExtend.Save(statuses.Add, path, [1, 2, 3]);
        FileExtend.Save(statuses.Add, Path.Combine(host.DataPath, "new"), [4]); // a folder is in the way

        Assert.Equal([FileStatus.Success, FileStatus.NotFound], statuses);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        // The log shows the path with backslashes on every platform, so the expected text is
        // converted in the same way.
        Assert.Contains("Saved Data to: " + path.Replace("/", "\\"), host.LogCapture.Lines(LogLevel.Info));
        var warnings = host.LogCapture.Lines(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Equal("Failed To Save Data to: " + Path.Combine(host.DataPath, "new").Replace("/", "\\"), warnings[0]);
        Assert.StartsWith("Error: ", warnings[1]);
    }

    /// <summary>
    /// DeleteData takes the save's bare name, while Delete takes a full path. Deleting a path that
    /// does not exist logs no error.
    /// </summary>
    [Fact]
    public void Delete_and_DeleteData_remove_files_and_tolerate_missing_ones()
    {
        using var host = new HeadlessHost();
        FileExtend.SaveData<GameData>("GameData", SaveFixtures.Game(1));
        var other = Path.Combine(host.DataPath, "other.txt");
        File.WriteAllText(other, "x");

        FileExtend.DeleteData("GameData");
        FileExtend.Delete(other);
        FileExtend.Delete(Path.Combine(host.DataPath, "never-there"));

        Assert.False(File.Exists(FileExtend.FileNameToPath("GameData.gd")));
        Assert.False(File.Exists(other));
        Assert.Empty(host.LogCapture.Lines(LogLevel.Error));
    }

    [Fact]
    public void SaveItemJson_writes_indented_json_and_says_so()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataPath, "item.json");

        FileExtend.SaveItemJson(new StageData { name = "Level_2", level = 2 }, path);

        var text = File.ReadAllText(path);
        Assert.Contains("\n  \"level\": 2", text);
        Assert.Equal("Level_2", JsonDocument.Parse(text).RootElement.GetProperty("name").GetString());
        Assert.Contains("File created: " + path, host.LogCapture.Lines(LogLevel.Info));
    }

    /// <summary>Reads the save file the moment its "Done" line is logged.</summary>
    private sealed class DiskAtDoneLine(string path) : ILogSink
    {
        /// <summary>
        /// Holds one snapshot per "Done" line. The lock is there because a line can be logged from
        /// a thread other than the test's.
        /// </summary>
        public List<byte[]> Seen { get; } = [];

        public void Write(LogLevel level, string message)
        {
            if (message.StartsWith("[SaveData] Done: ", StringComparison.Ordinal)) lock (Seen) Seen.Add(File.ReadAllBytes(path));
        }
    }

    /// <summary>
    /// With a background writer, SaveData returns before the file is written. The "Done" line must
    /// wait until the bytes are on disk, and a load must wait for the pending write instead of
    /// reading the older save.
    /// </summary>
    [Fact]
    public void A_save_on_its_way_is_logged_only_once_on_disk_and_a_load_reads_its_bytes()
    {
        using var entered = new ManualResetEventSlim();
        // Starts open so that the first save passes straight through; it is closed later to hold
        // the second one. Both events are declared before the writer, so they are disposed after
        // it and stay usable while it finishes.
        using var gate = new ManualResetEventSlim(initialState: true);
        using var writes = new WriteBehind(background: true, (path, bytes) =>
        {
            entered.Set();
            gate.Wait();
            AtomicFile.WriteAllBytes(path, bytes);
        });
        using var host = new HeadlessHost(writes: writes);
        var path = FileExtend.FileNameToPath("GameData.gd");
        var disk = new DiskAtDoneLine(path);
        Log.AddSink(disk);
        FileExtend.SaveData<GameData>("GameData", SaveFixtures.Game(3));
        // Waits for the first write, so that the bytes read next are the complete three-stage
        // save.
        writes.Flush();
        var three = File.ReadAllBytes(path);

        gate.Reset();
        // The first save has already set this event; without the reset, the wait below would
        // return before the second write had begun.
        entered.Reset();
        FileExtend.SaveData<GameData>("GameData", SaveFixtures.Game(4));
        // From here the second write is known to be held at the gate: one "Done" line so far, and
        // the old bytes still on disk. The time limit turns a write that never starts into a
        // failure instead of a hang.
        Assert.True(entered.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal(1, host.LogCapture.Count("[SaveData] Done"));
        Assert.Equal(three, File.ReadAllBytes(path));

        // The gate is opened from elsewhere because the load blocks this thread until the write is
        // through.
        var release = Rubout.Tests.Platform.WriteBehindTests.Soon(gate.Set);
        var loaded = FileExtend.LoadData<GameData>("GameData");

        Assert.Equal(4, loaded!.stages.Count);
        var four = new Rubout.Data.Save.SaveFileWriter().Write(SaveFixtures.Game(4)).ToArray();
        // At each "Done" line the disk already held that save's own bytes, three stages and then
        // four.
        Assert.Equal([three, four], disk.Seen);
        var info = host.LogCapture.Lines(LogLevel.Info).ToList();
        Assert.Matches(@"^\[SaveData\] Done: GameData \S.*\n" + Regex.Escape(path) + "$", info[1]); // the second save replaced a file
        Assert.Equal("[LoadData] Done: GameData", info[2]);
        release.Join();
    }
}
