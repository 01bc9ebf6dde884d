/*
 * Drives SettingsStore through saves that cannot reach the disk, and checks what the running game
 * still sees, what is logged and what a later store reads back. A save is made to fail either by a
 * file sitting where a parent folder should be, or by a folder sitting at the temporary file's
 * path. A second SettingsStore on the same folder plays the part of a restart, since it can know
 * only what was written.
 */
using CalmToybox.Platform.Storage;

namespace CalmToybox.Platform.Tests.Storage;

public sealed class FailedSettingsWriteTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RecordedLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    // A regular file where a parent folder should be stops every write, even for root, which
    // a read-only folder would not.
    private string BlockedFolder()
    {
        File.WriteAllText(_folder.Combine("blocker"), "not a folder");
        return _folder.Combine("blocker", "calm-toybox");
    }

    [Fact]
    public void A_failed_save_keeps_the_value_for_this_run_and_logs_once()
    {
        var store = new SettingsStore(BlockedFolder(), _log.Log);
        var changes = new List<(string, int)>();
        store.Changed += (key, value) => changes.Add((key, value));

        // Three saves fail in a row, yet one log line is expected below: a run of failures is
        // reported when it begins, not per save.
        store.SetInt("Sound", 0);
        store.SetInt("Vibrate", 0);
        store.SetInt("Sound", 1);

        Assert.Equal(1, store.GetInt("Sound", 5));
        Assert.Equal(0, store.GetInt("Vibrate", 5));
        Assert.True(store.HasKey("Vibrate"));
        Assert.Equal([("Sound", 0), ("Vibrate", 0), ("Sound", 1)], changes);
        var line = Assert.Single(_log.Lines);
        Assert.Contains("could not be saved", line, StringComparison.Ordinal);
        Assert.Contains(store.FilePath, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Values_set_while_saving_failed_are_saved_by_the_next_good_save()
    {
        var folder = BlockedFolder();
        var store = new SettingsStore(folder, _log.Log);
        store.SetInt("Sound", 0);
        // With the blocker gone the folder can be created, and the next save must write the whole
        // set of values, including Sound, which so far lives only in memory.
        File.Delete(_folder.Combine("blocker"));

        store.SetInt("Vibrate", 1);

        var restarted = new SettingsStore(folder, _log.Log);
        Assert.Equal(0, restarted.GetInt("Sound", 1));
        Assert.Equal(1, restarted.GetInt("Vibrate", 0));
        Assert.Equal(2, _log.Lines.Count);
        Assert.Contains("could not be saved", _log.Lines[0], StringComparison.Ordinal);
        Assert.Contains("saved again", _log.Lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_failure_after_good_saves_leaves_the_last_good_file_whole()
    {
        var store = new SettingsStore(_folder.Path, _log.Log);
        store.SetInt("Sound", 1);
        var temp = store.FilePath + ".tmp";
        // A folder at the temporary file's path makes the next save fail before the settings file
        // itself is touched.
        Directory.CreateDirectory(temp);

        store.SetInt("Sound", 0);

        Assert.Equal(0, store.GetInt("Sound", 1));
        Assert.Contains("could not be saved", Assert.Single(_log.Lines), StringComparison.Ordinal);
        Directory.Delete(temp);
        var restarted = new SettingsStore(_folder.Path, _log.Log);
        // The first store answers 0 from memory while the disk still holds 1, the last value that
        // was saved.
        Assert.Equal(1, restarted.GetInt("Sound", 0));
        Assert.Single(_log.Lines);
    }
}
