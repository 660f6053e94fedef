/*
 * Checks how settings persist, going through the static StoredSettings while a HeadlessHost is
 * running. Most tests write values or plant files in the host's data folder, then restart the host
 * and look at what the next one loads, what it logs and which files remain. The damaged-file cases
 * instead prepare a folder before the host starts. Warnings are counted exactly, so an extra one
 * fails a test just as a missing one does.
 */
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Settings;

namespace Rubout.Tests.Platform;

[Collection(HostCollection.Name)]
public sealed class SettingsTests
{
    [Fact]
    public void Stored_settings_survive_a_restart()
    {
        using var host = new HeadlessHost();
        StoredSettings.SetInt("isFirstOpen", 1);
        StoredSettings.SetFloat("volume", 0.25f);
        StoredSettings.SetString("CurrentLanguage", "Vietnamese");

        // Save is not called here, so the values reach the next host only if the restart itself
        // writes them.
        using var next = host.Restart();

        Assert.Equal(1, StoredSettings.GetInt("isFirstOpen"));
        Assert.Equal(0.25f, StoredSettings.GetFloat("volume"));
        Assert.Equal("Vietnamese", StoredSettings.GetString("CurrentLanguage"));
        Assert.Empty(next.LogCapture.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("{ \"rate\": { \"int\": 3 ")]   // cut off mid-write
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"rate\": 3 }")]            // a value without its kind
    [InlineData("{ \"rate\": { \"long\": 3 } }")]
    [InlineData("{ \"rate\": { \"int\": \"three\" } }")]
    [InlineData("")]
    [InlineData("{ \"rate\": { \"int\": null } }")]
    [InlineData("{ \"rate\": { \"int\": 3.5 } }")]
    [InlineData("{ \"rate\": { \"int\": 1 }, \"rate\": { \"int\": 2 } }")]
    [InlineData("{ \"rate\": { \"int\": 99999999999 } }")]
    public void A_damaged_file_gives_the_defaults_one_warning_is_kept_beside_and_is_replaced_whole_on_the_next_save(string damaged)
    {
        // The host must find the damage at its very first load, so the file is written into a
        // fresh folder before it starts.
        var folder = Path.Combine(Path.GetTempPath(), "rubout-settings-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllText(file, damaged);
        try
        {
            using var host = new HeadlessHost(folder);

            // None of the damaged texts contains a 7, so getting it back shows that the default
            // was used and no part of the file, such as the 1 or 2 of the duplicate key.
            Assert.Equal(7, StoredSettings.GetInt("rate", 7));
            Assert.False(StoredSettings.HasKey("rate"));
            Assert.Single(host.LogCapture.Lines(LogLevel.Warning));

            // A reader holding the old file keeps seeing it whole: the new one takes its place, it is not written over.
            using var oldReader = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // Sharing the reader with FileShare.Delete lets Windows move or replace the file while
            // it is still open; without it the save would be blocked there.
            StoredSettings.SetInt("rate", 1);
            StoredSettings.Save();

            Assert.Equal(damaged, new StreamReader(oldReader).ReadToEnd());
            // The exact listing also shows that the save left no temporary file behind.
            Assert.Equal([file, file + ".bad"], Directory.GetFiles(folder).Order());
            Assert.Equal(damaged, File.ReadAllText(file + ".bad"));
            // A separate store on the same path has to read the disk, so this checks the saved
            // file and not values held in memory.
            var reread = new SettingsStore(file);
            Assert.Equal(1, reread.GetInt("rate"));
            Assert.Single(host.LogCapture.Lines(LogLevel.Warning));
        }
        finally
        {
            // The host and the reader are declared inside the try, so both are closed before the
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_file_is_replaced_on_the_way_out_even_when_nothing_was_set()
    {
        using var host = new HeadlessHost();
        // The first host has set nothing, so its restart leaves this text alone and the second
        // host loads it. The second sets nothing either, yet the third must start without a
        // warning.
        File.WriteAllText(Path.Combine(host.DataPath, "settings.json"), "{ \"rate\": ");
        using var damaged = host.Restart();
        Assert.Single(damaged.LogCapture.Lines(LogLevel.Warning));

        using var next = damaged.Restart();
        Assert.Empty(next.LogCapture.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Temporary_files_left_by_killed_writes_are_removed_at_start_and_nothing_else()
    {
        using var host = new HeadlessHost();
        StoredSettings.SetInt("rate", 4);
        StoredSettings.Save();
        var folder = host.DataPath;
        // Both names carry eight hex digits before .tmp. The look-alike "nothex!!" is eight
        // characters long too, so matching on length alone would wrongly remove it.
        string[] unfinished = [".settings.json.0a1b2c3d.tmp", ".settings.json.ffffffff.tmp"];
        // Look-alikes that are not this store's: another file's, a name this store never makes, the store itself.
        string[] others = [".other.json.0a1b2c3d.tmp", ".settings.json.nothex!!.tmp", ".settings.json.0a1b2c3d.tmp.keep", "settings.json.0a1b2c3d.tmp"];
        foreach (var name in unfinished.Concat(others)) File.WriteAllText(Path.Combine(folder, name), "{ \"rate\": ");

        using var next = host.Restart();

        Assert.All(unfinished, n => Assert.False(File.Exists(Path.Combine(folder, n)), n));
        Assert.All(others, n => Assert.True(File.Exists(Path.Combine(folder, n)), n));
        Assert.Equal(4, StoredSettings.GetInt("rate"));
        Assert.Contains(next.LogCapture.Lines(LogLevel.Info), l => l.StartsWith("[Settings] removed 2 unfinished temporary file(s)"));
    }

    [Fact]
    public void A_number_json_cannot_hold_is_refused_and_the_store_still_saves()
    {
        using var host = new HeadlessHost();
        StoredSettings.SetFloat("volume", 0.5f);
        // JSON has no NaN or infinity. The refused value must leave the earlier 0.5 in place,
        // while "speed", which never had a value, must stay absent.
        StoredSettings.SetFloat("volume", float.NaN);
        StoredSettings.SetFloat("speed", float.PositiveInfinity);
        StoredSettings.Save();

        Assert.Equal(2, host.LogCapture.Lines(LogLevel.Warning).Count());
        using var next = host.Restart();
        Assert.Equal(0.5f, StoredSettings.GetFloat("volume"));
        Assert.False(StoredSettings.HasKey("speed"));
    }
}
