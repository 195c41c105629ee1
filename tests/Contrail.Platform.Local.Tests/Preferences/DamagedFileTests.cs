/*
 * Puts damaged preference files on disk and checks what FilePreferenceStore salvages, moves aside
 * and logs. Damage to the document as a whole costs the file its contents, while damage inside one
 * entry costs that entry alone. The two theories take case names from Damages and EntryDamages,
 * and Damaged turns a name into bytes. A test writes to PrefsPath, constructs a store, which reads
 * the file in its constructor, and then checks the store's values, the folder and the captured
 * log.
 */
using System.Text;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Preferences;

namespace Contrail.Platform.Local.Tests.Preferences;

public sealed class DamagedFileTests : IDisposable
{
    /// <summary>
    /// The "another format name" and "a later version" cases are cut from this text with Replace,
    /// so it must keep contrail-prefs and "version":1 spelled exactly so. Otherwise Replace finds
    /// nothing and those cases would feed the store a sound file.
    /// </summary>
    private const string Valid = """{"format":"contrail-prefs","version":1,"values":{"__high_score":{"t":"i","v":1234},"__plane":{"t":"s","v":"Zephyr"}}}""";

    private static readonly DateTimeOffset Now = new(2026, 12, 23, 8, 15, 0, TimeSpan.Zero);

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private string PrefsPath => _folder.File(FilePreferenceStore.FileName);

    /// <summary>
    /// The suffix is Now written as a compact UTC time: 2026-12-23 08:15:00 becomes
    /// 20261223T081500Z. Change the two together, and give FixedClock(Now) to a store whose
    /// set-aside copy is looked up here.
    /// </summary>
    private string AsidePath => PrefsPath + ".corrupt-20261223T081500Z";

    public static TheoryData<string> Damages() =>
    [
        "empty", "only white space", "cut short", "random bytes", "not JSON", "JSON array",
        "another program's JSON", "another format name", "a later version", "no values", "values as an array",
        "two documents",
    ];

    public static TheoryData<string> EntryDamages() =>
    [
        "int holding text", "int out of range", "int with a fraction", "float holding a decimal", "unknown type",
        "entry without a value", "entry that is not an object", "string holding a number", "invalid UTF-8 in a string",
        "value 5,000 arrays deep", "entry 5,000 objects deep", "int of 100,000 digits",
    ];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_the_store_starts_empty(string damage)
    {
        var bytes = Damaged(damage);
        File.WriteAllBytes(PrefsPath, bytes);

        var store = new FilePreferenceStore(_folder.Path, new FixedClock(Now));

        Assert.Equal(bytes, File.ReadAllBytes(AsidePath));
        Assert.False(File.Exists(PrefsPath));
        // Lines holds the whole capture and LinesAt one level, so the same single entry in both
        // shows that nothing was logged at another level.
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(warning, Assert.Single(_log.LinesAt(LogLevel.Warning)));
        Assert.Contains("unreadable", warning);
        Assert.Contains(PrefsPath, warning);
        Assert.Contains(AsidePath, warning);
        Assert.Contains("empty preference store", warning);
        Assert.False(store.HasKey("__high_score"));
        Assert.False(store.HasKey("__plane"));

        // Nothing has changed since the load, so ending the frame must not create a file; the
        // SetInt that follows gives the next EndFrame something to write.
        store.EndFrame();
        Assert.False(File.Exists(PrefsPath));
        store.SetInt("__high_score", 7);
        store.EndFrame();

        // Cleared so that the check for an empty log covers the reopening alone.
        _log.Clear();
        var reopened = new FilePreferenceStore(_folder.Path);
        Assert.Equal(7, reopened.GetInt("__high_score"));
        Assert.Empty(_log.Lines);
        Assert.Equal(bytes, File.ReadAllBytes(AsidePath));
    }

    [Theory]
    [MemberData(nameof(EntryDamages))]
    public void A_bad_entry_is_dropped_with_one_warning_naming_it_and_every_valid_entry_is_kept(string damage)
    {
        var bytes = Damaged(damage);
        File.WriteAllBytes(PrefsPath, bytes);

        var store = new FilePreferenceStore(_folder.Path, new FixedClock(Now));

        Assert.Equal(1234, store.GetInt("__high_score"));
        Assert.False(store.HasKey("bad"));
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(warning, Assert.Single(_log.LinesAt(LogLevel.Warning)));
        Assert.Contains("\"bad\"", warning);
        Assert.DoesNotContain("__high_score", warning);
        Assert.Contains(PrefsPath, warning);
        Assert.Contains(AsidePath, warning);
        Assert.Equal(bytes, File.ReadAllBytes(AsidePath));

        // By the end of this frame the file on disk must be free of the bad entry: the second
        // store reads it without a warning and still finds the good value.
        store.EndFrame();
        _log.Clear();
        var reopened = new FilePreferenceStore(_folder.Path, new FixedClock(Now));
        Assert.Equal(1234, reopened.GetInt("__high_score"));
        Assert.False(reopened.HasKey("bad"));
        Assert.Empty(_log.Lines);
        Assert.Equal(bytes, File.ReadAllBytes(AsidePath));
    }

    [Fact]
    public void A_high_score_of_lots_costs_only_the_high_score_and_the_progress_beside_it_stays()
    {
        File.WriteAllText(PrefsPath, """
            {"format":"contrail-prefs","version":1,"values":{
              "__HIGHSCORE":{"t":"i","v":"lots"},
              "__NUMBEROFGAMES":{"t":"i","v":42},
              "__SPECIALPOINTS":{"t":"i","v":17},
              "__LIFETIMESCORE":{"t":"i","v":"many"},
              "Desktop.SoundVolume":{"t":"f","v":1056964608}}}
            """);

        var store = new FilePreferenceStore(_folder.Path, new FixedClock(Now));

        Assert.Equal(42, store.GetInt("__NUMBEROFGAMES"));
        Assert.Equal(17, store.GetInt("__SPECIALPOINTS"));
        // Floats are stored as the integer value of their bits: 1056964608 is 0x3F000000, which is
        // 0.5f.
        Assert.Equal(0.5f, store.GetFloat("Desktop.SoundVolume"));
        Assert.Equal(0, store.GetInt("__HIGHSCORE"));
        // Two entries are dropped but one warning names both, in file order; the three kept are
        // 42, 17 and the volume.
        var warning = Assert.Single(_log.Lines);
        Assert.Contains("\"__HIGHSCORE\", \"__LIFETIMESCORE\"", warning);
        Assert.Contains("3 entries are kept", warning);
    }

    [Fact]
    public void A_value_read_as_another_type_than_it_was_stored_with_is_reported_once_per_key()
    {
        File.WriteAllText(PrefsPath, """{"format":"contrail-prefs","version":1,"values":{"__HIGHSCORE":{"t":"s","v":"999"},"volume":{"t":"f","v":0}}}""");
        var store = new FilePreferenceStore(_folder.Path, new FixedClock(Now));

        // A mismatch yields the caller's default, 0 and then 5, and leaves the stored string in
        // place, as the last GetString shows. Three mismatched reads give two warnings, because
        // the second int read of the same key is silent.
        Assert.Equal(0, store.GetInt("__HIGHSCORE"));
        Assert.Equal(5, store.GetInt("__HIGHSCORE", 5));
        Assert.Equal("", store.GetString("volume"));
        Assert.Equal("999", store.GetString("__HIGHSCORE"));

        Assert.Equal(
            [
                "The preference \"__HIGHSCORE\" holds a string but was read as an int; the default value is used in its place.",
                "The preference \"volume\" holds a float but was read as a string; the default value is used in its place.",
            ],
            _log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_and_unknown_fields_still_reads()
    {
        var text = """{"format":"contrail-prefs","version":1,"written_by":"a later build","values":{"k":{"t":"i","v":3,"note":"x"}}}""";
        // GetBytes adds no byte order mark, so EF BB BF is put in front by hand.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)]);

        var store = new FilePreferenceStore(_folder.Path);

        Assert.Equal(3, store.GetInt("k"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_a_counter_and_both_copies_stay()
    {
        // The plain name and the first counter, which is 2, are both taken beforehand, so the
        // store has to go on to -3 instead of overwriting a copy.
        File.WriteAllText(AsidePath, "first");
        File.WriteAllText(AsidePath + "-2", "second");
        File.WriteAllText(PrefsPath, "third");

        _ = new FilePreferenceStore(_folder.Path, new FixedClock(Now));

        Assert.Equal("first", File.ReadAllText(AsidePath));
        Assert.Equal("second", File.ReadAllText(AsidePath + "-2"));
        Assert.Equal("third", File.ReadAllText(AsidePath + "-3"));
        Assert.Contains(AsidePath + "-3", Assert.Single(_log.LinesAt(LogLevel.Warning)));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_neither_moved_nor_written_over()
    {
        // A folder where the file should be: it cannot be read, and must not be replaced.
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "inside"), "kept");

        var store = new FilePreferenceStore(_folder.Path, new FixedClock(Now));
        store.SetInt("score", 5);
        store.EndFrame();
        store.Save();

        // Two chances to write follow the failed read, yet the whole log is one line, at error
        // level: the score lives in memory and the disk is left alone. The final listing also
        // rules out a set-aside copy or a leftover temporary file.
        Assert.Contains(PrefsPath, Assert.Single(_log.Lines));
        Assert.Single(_log.LinesAt(LogLevel.Error));
        Assert.Equal(5, store.GetInt("score"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(PrefsPath, "inside")));
        Assert.Equal([PrefsPath], Directory.GetFileSystemEntries(_folder.Path));
    }

    /// <summary>
    /// "cut short" keeps 58 of the 117 characters of Valid, which ends inside the first key.
    /// 4294967296 is 2^32, so cutting it to 32 bits would give a believable 0. The invalid string
    /// drops the entry's last six bytes, ab"}}}, and puts in C3 28, a two-byte lead with no
    /// continuation byte after it, before closing the document again. The very deep and very long
    /// values are well-formed JSON, so the store has to get past them to keep the entry beside
    /// them.
    /// </summary>
    private static byte[] Damaged(string damage) => damage switch
    {
        "empty" => [],
        "only white space" => Encoding.UTF8.GetBytes(" \r\n\t "),
        "cut short" => Encoding.UTF8.GetBytes(Valid[..(Valid.Length / 2)]),
        "random bytes" => RandomBytes(),
        "not JSON" => Encoding.UTF8.GetBytes("high_score=1234"),
        "JSON array" => Encoding.UTF8.GetBytes("[1,2,3]"),
        "another program's JSON" => Encoding.UTF8.GetBytes("""{"volume":3,"values":{}}"""),
        "another format name" => Encoding.UTF8.GetBytes(Valid.Replace("contrail-prefs", "other-prefs", StringComparison.Ordinal)),
        "a later version" => Encoding.UTF8.GetBytes(Valid.Replace("\"version\":1", "\"version\":2", StringComparison.Ordinal)),
        "no values" => Encoding.UTF8.GetBytes("""{"format":"contrail-prefs","version":1}"""),
        "values as an array" => Encoding.UTF8.GetBytes("""{"format":"contrail-prefs","version":1,"values":[]}"""),
        "int holding text" => Entry("""{"t":"i","v":"5"}"""),
        "int out of range" => Entry("""{"t":"i","v":4294967296}"""),
        "int with a fraction" => Entry("""{"t":"i","v":1.5}"""),
        "float holding a decimal" => Entry("""{"t":"f","v":0.5}"""),
        "unknown type" => Entry("""{"t":"b","v":true}"""),
        "entry without a value" => Entry("""{"t":"s"}"""),
        "entry that is not an object" => Entry("5"),
        "string holding a number" => Entry("""{"t":"s","v":5}"""),
        "invalid UTF-8 in a string" => [.. Entry("""{"t":"s","v":"ab"}""").AsSpan()[..^6], 0xC3, 0x28, .. "\"}}}"u8],
        "value 5,000 arrays deep" => Entry("""{"t":"i","v":""" + new string('[', 5000) + new string(']', 5000) + "}"),
        "entry 5,000 objects deep" => Entry(string.Concat(Enumerable.Repeat("""{"t":""", 5000)) + "\"i\"" + new string('}', 5000)),
        "int of 100,000 digits" => Entry("""{"t":"i","v":""" + new string('9', 100_000) + "}"),
        "two documents" => Encoding.UTF8.GetBytes(Valid + Valid),
        _ => throw new ArgumentOutOfRangeException(nameof(damage), damage, null),
    };

    // A valid entry beside the damaged one: it must survive the damage.
    private static byte[] Entry(string entry) =>
        Encoding.UTF8.GetBytes("""{"format":"contrail-prefs","version":1,"values":{"__high_score":{"t":"i","v":1234},"bad":""" + entry + "}}");

    private static byte[] RandomBytes()
    {
        var bytes = new byte[512];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(20261223).NextBytes(bytes);
        return bytes;
    }
}
