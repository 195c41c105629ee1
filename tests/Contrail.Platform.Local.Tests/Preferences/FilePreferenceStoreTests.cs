/*
 * Checks FilePreferenceStore when its file is sound: values survive a reopen, the JSON layout is
 * fixed, and the disk is written only when something changed. Values are set in memory and reach
 * the disk at EndFrame or Save; most tests then open a second store on the same folder to see what
 * was really written. Tests that take a writeBehind flag run in both modes through EndOfFrame,
 * which also waits for the disk so that WriteCount and the log are settled before they are
 * checked. The captured log shows which events are reported and how often.
 */
using System.Text.Json;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Preferences;

namespace Contrail.Platform.Local.Tests.Preferences;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Values_of_each_type_come_back_after_a_reopen()
    {
        var store = new FilePreferenceStore(_folder.Path);
        store.SetInt("__high_score", 1234);
        store.SetInt("negative", int.MinValue);
        store.SetFloat("__volume", 0.75f);
        // A character beyond ASCII, quotes, a backslash and a line break each need correct
        // encoding or escaping in JSON.
        store.SetString("__plane", "Zephyr \u2708 \"quoted\" \\ back\nslash");
        store.SetString("empty", string.Empty);
        store.EndFrame();

        var reopened = new FilePreferenceStore(_folder.Path);

        Assert.Equal(1234, reopened.GetInt("__high_score"));
        Assert.Equal(int.MinValue, reopened.GetInt("negative"));
        Assert.Equal(0.75f, reopened.GetFloat("__volume"));
        Assert.Equal("Zephyr \u2708 \"quoted\" \\ back\nslash", reopened.GetString("__plane"));
        Assert.True(reopened.HasKey("empty"));
        // An empty string is a stored value, not a missing one, so the default given here must not
        // be returned.
        Assert.Equal(string.Empty, reopened.GetString("empty", "default"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_file_is_a_typed_json_document()
    {
        var store = new FilePreferenceStore(_folder.Path);
        store.SetInt("i", 5);
        store.SetFloat("f", 1.5f);
        store.SetString("s", "text");
        store.Save();

        using var document = JsonDocument.Parse(File.ReadAllBytes(store.FilePath));
        var root = document.RootElement;
        Assert.Equal("contrail-prefs", root.GetProperty("format").GetString());
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        var values = root.GetProperty("values");
        Assert.Equal("i", values.GetProperty("i").GetProperty("t").GetString());
        Assert.Equal(5, values.GetProperty("i").GetProperty("v").GetInt32());
        Assert.Equal("f", values.GetProperty("f").GetProperty("t").GetString());
        // Floats are stored as the integer with the same bits: 1.5 is written as 1069547520
        // (0x3FC00000).
        Assert.Equal(BitConverter.SingleToInt32Bits(1.5f), values.GetProperty("f").GetProperty("v").GetInt32());
        Assert.Equal("s", values.GetProperty("s").GetProperty("t").GetString());
        Assert.Equal("text", values.GetProperty("s").GetProperty("v").GetString());
    }

    /// <summary>
    /// The patterns are passed and compared as ints because float equality would hide differences:
    /// negative zero equals zero, and NaN payloads would be lost. Decimal text would also risk
    /// rounding, and JSON numbers cannot express infinity or NaN.
    /// </summary>
    [Theory]
    [InlineData(0x3EAAAAAB)] // 1/3: needs all nine digits
    [InlineData(0x3DCCCCCD)] // 0.1
    [InlineData(0x00000001)] // the smallest subnormal
    [InlineData(0x7F7FFFFF)] // the largest finite float
    [InlineData(unchecked((int)0x80000000))] // negative zero
    [InlineData(unchecked((int)0xFF800000))] // negative infinity
    [InlineData(0x7FC00001)] // a NaN with a payload
    public void A_float_comes_back_with_its_exact_bits(int bits)
    {
        var store = new FilePreferenceStore(_folder.Path);
        store.SetFloat("f", BitConverter.Int32BitsToSingle(bits));
        store.EndFrame();

        var reopened = new FilePreferenceStore(_folder.Path);

        Assert.Equal(bits, BitConverter.SingleToInt32Bits(reopened.GetFloat("f")));
    }

    [Fact]
    public void Has_key_delete_and_delete_all_hold_through_a_reopen()
    {
        var store = new FilePreferenceStore(_folder.Path);
        store.SetInt("kept", 1);
        store.SetInt("deleted", 2);
        store.DeleteKey("deleted");
        // Deleting a key that does not exist must be harmless.
        store.DeleteKey("never written");
        store.Save();

        var reopened = new FilePreferenceStore(_folder.Path);
        Assert.True(reopened.HasKey("kept"));
        Assert.False(reopened.HasKey("deleted"));
        Assert.Equal(7, reopened.GetInt("deleted", 7));

        reopened.DeleteAll();
        reopened.Save();

        var emptied = new FilePreferenceStore(_folder.Path);
        Assert.False(emptied.HasKey("kept"));
        // Deleting everything writes a document without values; the file itself stays.
        Assert.True(File.Exists(emptied.FilePath));
    }

    [Fact]
    public void A_read_of_a_key_holding_another_type_answers_the_default()
    {
        var store = new FilePreferenceStore(_folder.Path);
        store.SetInt("int", 5);
        store.SetFloat("float", 2.5f);
        store.SetString("string", "5");
        store.Save();

        var reopened = new FilePreferenceStore(_folder.Path);

        // No conversion takes place between types: the int 5 is not read as a float, nor the
        // string "5" as an int. Each mismatch gives the caller's default.
        Assert.Equal(-1f, reopened.GetFloat("int", -1f));
        Assert.Equal("d", reopened.GetString("int", "d"));
        Assert.Equal(-1, reopened.GetInt("float", -1));
        Assert.Equal("d", reopened.GetString("float", "d"));
        Assert.Equal(-1, reopened.GetInt("string", -1));
        Assert.Equal(-1f, reopened.GetFloat("string", -1f));
        // A read with the wrong type must not remove the entry.
        Assert.True(reopened.HasKey("string"));
    }

    [Fact]
    public void A_key_written_with_another_type_takes_the_new_type()
    {
        var store = new FilePreferenceStore(_folder.Path);
        store.SetInt("k", 5);
        store.SetString("k", "five");
        store.EndFrame();

        var reopened = new FilePreferenceStore(_folder.Path);

        Assert.Equal("five", reopened.GetString("k"));
        // The string replaced the int under the same key, so the int read finds another type and
        // gives 0.
        Assert.Equal(0, reopened.GetInt("k"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void End_of_frame_writes_only_after_a_change(bool writeBehind)
    {
        var store = new FilePreferenceStore(_folder.Path) { WriteBehind = writeBehind };
        // A new store has nothing to write, so the first frame end must not even create the file.
        EndOfFrame(store);
        Assert.Equal(0, store.WriteCount);
        Assert.False(File.Exists(store.FilePath));

        store.SetInt("a", 1);
        store.SetInt("b", 2);
        EndOfFrame(store);
        EndOfFrame(store);
        // Two changes in one frame make one write, and the second frame end adds none.
        Assert.Equal(1, store.WriteCount);

        // Writing what a key already holds, or removing what is not there, changes nothing.
        store.SetInt("a", 1);
        store.DeleteKey("missing");
        EndOfFrame(store);
        Assert.Equal(1, store.WriteCount);

        store.SetFloat("f", -0f);
        EndOfFrame(store);
        // Changes are detected by bits, so going from -0 to 0 counts as one. With the write for -0
        // before it, the count goes from 1 to 3.
        store.SetFloat("f", 0f); // same value to ==, other bits
        EndOfFrame(store);
        Assert.Equal(3, store.WriteCount);

        store.DeleteAll();
        EndOfFrame(store);
        store.DeleteAll();
        EndOfFrame(store);
        // The first DeleteAll removes three keys and causes the fourth write; the second finds
        // nothing to remove.
        Assert.Equal(4, store.WriteCount);
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_write_is_ignored_and_removed()
    {
        var store = new FilePreferenceStore(_folder.Path);
        store.SetInt("score", 10);
        store.EndFrame();
        var temp = store.FilePath + ".tmp";
        // The text breaks off in mid-document and holds 11 where the real file holds 10, so the
        // score shows which file was read.
        File.WriteAllText(temp, "{\"format\":\"contrail-prefs\",\"version\":1,\"values\":{\"score\":{\"t\":\"i\",\"v\":11");

        var reopened = new FilePreferenceStore(_folder.Path);

        Assert.Equal(10, reopened.GetInt("score"));
        // Opening the store removes the leftover; no write is needed for that.
        Assert.False(File.Exists(temp));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_write_is_logged_once_per_failure_keeps_the_values_and_is_retried(bool writeBehind)
    {
        var store = new FilePreferenceStore(_folder.Path) { WriteBehind = writeBehind };
        store.SetInt("score", 1);
        EndOfFrame(store);

        // The folder disappears under the game.
        Directory.Delete(_folder.Path, recursive: true);
        store.SetInt("score", 2);
        EndOfFrame(store);
        store.SetInt("score", 3);
        EndOfFrame(store);
        store.Save();
        // Two frame ends and a save all fail for the same cause, and together they may log one
        // error, not one per attempt.
        var first = Assert.Single(_log.LinesAt(LogLevel.Error));
        Assert.Contains(store.FilePath, first);
        Assert.Equal(3, store.GetInt("score"));

        // It comes back, but the temporary file's name is taken by a folder: another failure.
        Directory.CreateDirectory(store.FilePath + ".tmp");
        EndOfFrame(store);
        EndOfFrame(store);
        Assert.Equal(2, _log.LinesAt(LogLevel.Error).Count);
        Assert.NotEqual(first, _log.LinesAt(LogLevel.Error)[1]);

        Directory.Delete(store.FilePath + ".tmp");
        // No value was set since the failures, yet this frame end must write: the change stays
        // pending until a write succeeds.
        EndOfFrame(store);
        // WriteCount leaves out failed attempts: one write before the folder vanished and this one
        // make 2.
        Assert.Equal(2, store.WriteCount);
        // The recovery is reported once, at Info level.
        Assert.Single(_log.LinesAt(LogLevel.Info));
        EndOfFrame(store);
        Assert.Equal(2, store.WriteCount);

        Assert.Equal(3, new FilePreferenceStore(_folder.Path).GetInt("score"));
        Assert.Empty(_log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void Writing_behind_keeps_every_change_in_order_and_a_save_returns_with_it_on_disk()
    {
        var store = new FilePreferenceStore(_folder.Path) { WriteBehind = true };
        store.SetInt("score", 1);
        store.EndFrame();

        // Changed while the first write may still be on its way: the next frame end writes it after that one.
        store.SetInt("score", 2);
        store.SetString("plane", "Zephyr");
        store.EndFrame();
        store.SetInt("score", 3);
        store.Save();

        var reopened = new FilePreferenceStore(_folder.Path);
        Assert.Equal(3, reopened.GetInt("score"));
        Assert.Equal("Zephyr", reopened.GetString("plane"));
        // Two frame ends and the save each make their own write, so a change made during a pending
        // write is not merged into it.
        Assert.Equal(3, store.WriteCount);
        Assert.False(File.Exists(store.FilePath + ".tmp"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>The host's end of a frame: the frame-end write, then (when it writes behind) the wait for the disk.</summary>
    private static void EndOfFrame(FilePreferenceStore store)
    {
        store.EndFrame();
        // Called in both modes, so the same checks hold whether or not the write happens behind.
        store.WaitForDisk();
    }
}
