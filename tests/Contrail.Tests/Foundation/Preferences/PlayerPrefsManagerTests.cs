/*
 * Pins down how the static preference manager maps typed values to keys and text in the store.
 * Each test composes a world around a fresh in-memory store, writes through the manager and reads
 * the store, or plants raw values and reads through the manager. Doubles and date-times are kept
 * as strings, so their tests also cover culture, precision and text that does not parse. The key
 * and text formats matter because values saved earlier must stay readable.
 */
using Contrail.Foundation.Preferences;
using Contrail.Platform;
using Contrail.Tests.Foundation.Support;

namespace Contrail.Tests.Foundation.Preferences;

public sealed class PlayerPrefsManagerTests
{
    private readonly InMemoryPreferenceStore _store = new();

    public PlayerPrefsManagerTests()
    {
        // A store belongs to a world: each test has its own.
        _ = QuietWorld.Compose(o => o with { Preferences = _store });
    }

    [Fact]
    public void Every_type_is_stored_under_two_underscores_and_the_callers_key()
    {
        PlayerPrefsManager.SetInt("score", 5);
        PlayerPrefsManager.SetFloat("speed", 1.5f);
        PlayerPrefsManager.SetString("adnmc_keys", "a,b");
        PlayerPrefsManager.SetBool("tutorial", true);
        PlayerPrefsManager.SetDouble("ratio", 0.25);

        Assert.Equal(5, _store.GetInt("__score"));
        Assert.Equal(1.5f, _store.GetFloat("__speed"));
        Assert.Equal("a,b", _store.GetString("__adnmc_keys"));
        Assert.Equal(1, _store.GetInt("__tutorial"));
        // Only the key is checked here, because the text of a double depends on the current
        // culture.
        Assert.True(_store.HasKey("__ratio"));
        Assert.False(_store.HasKey("score"));
        Assert.False(_store.HasKey("_score"));
    }

    [Fact]
    public void Reads_answer_the_stored_value_or_the_callers_default()
    {
        PlayerPrefsManager.SetInt("score", 5);
        PlayerPrefsManager.SetString("name", "Ann");
        PlayerPrefsManager.SetFloat("speed", 2.5f);

        Assert.Equal(5, PlayerPrefsManager.GetInt("score"));
        Assert.Equal(7, PlayerPrefsManager.GetInt("never", 7));
        Assert.Equal(0, PlayerPrefsManager.GetInt("never"));
        Assert.Equal("Ann", PlayerPrefsManager.GetString("name"));
        Assert.Equal("", PlayerPrefsManager.GetString("never"));
        Assert.Equal("x", PlayerPrefsManager.GetString("never", "x"));
        Assert.Equal(2.5f, PlayerPrefsManager.GetFloat("speed"));
        Assert.Equal(0.75f, PlayerPrefsManager.GetFloat("never", 0.75f));
        Assert.Equal(3.5, PlayerPrefsManager.GetDouble("never", 3.5));
    }

    /// <summary>
    /// Each default is the opposite of the expected result, so a read that fell back to the default
    /// would fail. Values such as 2 and -1 count as false, not as any non-zero number would in C.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void A_bool_is_true_only_when_the_stored_integer_is_one(int stored, bool defaultValue, bool expected)
    {
        _store.SetInt("__flag", stored);

        Assert.Equal(expected, PlayerPrefsManager.GetBool("flag", defaultValue));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_bool_reads_as_its_default(bool defaultValue)
    {
        Assert.Equal(defaultValue, PlayerPrefsManager.GetBool("never", defaultValue));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void A_double_reads_back_exactly_in_any_culture(string culture)
    {
        using var scope = new CultureScope(culture);
        // These values need full precision or lie near the ends of the range: 0.1 + 0.2, for
        // example, is 0.30000000000000004 and would read back as 0.3 if written with fewer digits.
        double[] values = [0.1 + 0.2, -1234567.890123456, 1e-300, double.MaxValue, 1.0 / 3.0];

        foreach (var value in values)
        {
            PlayerPrefsManager.SetDouble("d", value);
            // No tolerance is given, so the round trip must return the very same number.
            Assert.Equal(value, PlayerPrefsManager.GetDouble("d"));
        }
    }

    [Fact]
    public void A_double_is_written_with_the_current_cultures_decimal_separator()
    {
        using var scope = new CultureScope("de-DE");

        PlayerPrefsManager.SetDouble("d", 1.5);

        Assert.Equal("1,5", _store.GetString("__d"));
        Assert.Equal(1.5, PlayerPrefsManager.GetDouble("d"));
    }

    /// <summary>
    /// For "1.5" the default must come back and not 15, which a parse that accepts group separators
    /// would give in de-DE. A double saved under one culture can thus be lost to its default under
    /// another.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("")]
    [InlineData("1.5")] // written under a culture with "." as decimal separator; in de-DE "." groups digits
    public void A_double_whose_text_does_not_parse_reads_as_the_default(string text)
    {
        using var scope = new CultureScope("de-DE");
        // Planted straight into the store, since the manager itself would write text that fits the
        // culture.
        _store.SetString("__d", text);

        Assert.Equal(-2.0, PlayerPrefsManager.GetDouble("d", -2.0));
    }

    [Fact]
    public void A_date_time_keeps_its_ticks_under_the_dt_key_and_not_under_the_plain_key()
    {
        // The extra 1,234,567 ticks are 0.1234567 seconds, a fraction finer than a millisecond, so
        // a format that rounds would be noticed.
        var moment = new DateTime(2024, 2, 29, 13, 45, 10, DateTimeKind.Utc).AddTicks(1234567);

        PlayerPrefsManager.SetDateTime("adnmc_time", moment);

        Assert.Equal(moment.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), _store.GetString("__adnmc_time_dt"));
        // HasKey adds the two underscores but not the "_dt" suffix, so a caller who asks for a
        // date-time must append it.
        Assert.False(PlayerPrefsManager.HasKey("adnmc_time"));
        Assert.True(PlayerPrefsManager.HasKey("adnmc_time_dt"));
        var read = PlayerPrefsManager.GetDateTime("adnmc_time", DateTime.MinValue);
        Assert.Equal(moment.Ticks, read.Ticks);
        // Only the ticks are stored, so a UTC moment comes back with its kind lost, and the caller
        // has to know which zone was meant.
        Assert.Equal(DateTimeKind.Unspecified, read.Kind);
    }

    [Fact]
    public void A_missing_date_time_reads_as_the_given_default_or_the_current_utc_time()
    {
        var fallback = new DateTime(2001, 1, 1);

        Assert.Equal(fallback, PlayerPrefsManager.GetDateTime("never", fallback));

        // The clock is read before and after the call, so the default can be checked without
        // knowing its exact value.
        var before = DateTime.UtcNow;
        var read = PlayerPrefsManager.GetDateTime("never");
        var after = DateTime.UtcNow;
        Assert.InRange(read, before, after);
        Assert.Equal(DateTimeKind.Utc, read.Kind);
    }

    /// <summary>
    /// Unlike a double, a date-time that does not parse throws, even though a default was given;
    /// the default serves only a missing key. The case " 42" shows that even a leading space is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("12.5")]
    [InlineData(" 42")]
    [InlineData("")]
    public void A_damaged_date_time_fails_with_a_format_error(string text)
    {
        _store.SetString("__t_dt", text);

        Assert.Throws<FormatException>(() => PlayerPrefsManager.GetDateTime("t", DateTime.MinValue));
    }

    [Fact]
    public void Has_key_delete_key_and_save_reach_the_store_under_the_prefixed_key()
    {
        PlayerPrefsManager.SetInt("k", 1);
        Assert.True(PlayerPrefsManager.HasKey("k"));

        PlayerPrefsManager.DeleteKey("k");
        Assert.False(PlayerPrefsManager.HasKey("k"));
        Assert.False(_store.HasKey("__k"));

        PlayerPrefsManager.Save();
        // The count is 1 after a set, a delete and one Save, so the first two do not save by
        // themselves.
        Assert.Equal(1, _store.SaveCount);
    }
}
