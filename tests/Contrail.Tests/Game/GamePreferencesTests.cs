/*
 * Checks the typed preference wrapper, aliased here as GamePrefs, against the raw PlayerPrefs
 * store beneath it. Values are written through one side and read through the other, which pins
 * down the key prefix and the stored form of each type. Every test first creates a World whose
 * reference is dropped, purely for its effect on the static store, and relies on finding none of
 * its own keys there.
 */
using System.Globalization;
using Contrail.Engine.Core;
using Contrail.Platform;
using GamePrefs = PellorAPI.PlayerPrefsManager;

namespace Contrail.Tests.Game;

public sealed class GamePreferencesTests
{
    [Fact]
    public void Every_key_is_stored_under_the_plane_prefix_apart_from_the_framework_keys()
    {
        _ = new World();

        GamePrefs.SetInt("coins", 3);
        GamePrefs.SetString("name", "Swift");
        GamePrefs.SetFloat("volume", 0.5f);
        GamePrefs.SetBool("muted", true);
        GamePrefs.SetDouble("best", 12.5);

        Assert.Equal(3, PlayerPrefs.GetInt("plane_coins"));
        Assert.Equal("Swift", PlayerPrefs.GetString("plane_name"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("plane_volume"));
        // A bool is kept as an integer, 1 for true, which is the form the flag test below writes
        // by hand.
        Assert.Equal(1, PlayerPrefs.GetInt("plane_muted"));
        Assert.True(PlayerPrefs.HasKey("plane_best"));
        Assert.False(PlayerPrefs.HasKey("__coins"));
        Assert.True(GamePrefs.IsPrefixSet);
    }

    /// <summary>
    /// The default counts only when the key is absent, shown by the two null rows. A stored 2 or -1
    /// reads as false even with a default of true, so the check is equality with 1 and not
    /// "non-zero".
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    public void A_flag_is_true_only_when_the_stored_integer_is_exactly_one(int? stored, bool defaultValue, bool expected)
    {
        _ = new World();
        if (stored is not null)
        {
            PlayerPrefs.SetInt("plane_flag", stored.Value);
        }

        Assert.Equal(expected, GamePrefs.GetBool("flag", defaultValue));
    }

    /// <summary>
    /// Doubles are kept as text and parsed on reading. "1,000.5" falls back to 4.25 because group
    /// separators are not accepted, even in a culture that uses the comma for them.
    /// </summary>
    [Theory]
    [InlineData("not a number", 4.25)]
    [InlineData("", 4.25)]
    [InlineData("1,000.5", 4.25)]
    [InlineData("2.5", 2.5)]
    public void A_double_whose_text_does_not_parse_reads_as_the_default(string stored, double expected)
    {
        _ = new World();
        var previous = CultureInfo.CurrentCulture;
        // Parsing follows the current culture, so it is fixed here to make "2.5" mean the same on
        // every machine, and put back in the finally block even when an assertion throws.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            PlayerPrefs.SetString("plane_d", stored);
            Assert.Equal(expected, GamePrefs.GetDouble("d", 4.25));
            Assert.Equal(4.25, GamePrefs.GetDouble("missing", 4.25));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The sum 0.1 + 0.2 is not the same double as 0.3, so text shortened to "0,3" would fail the
    /// exact comparison. The decimal comma in the stored text shows that writing uses the current
    /// culture as well.
    /// </summary>
    [Fact]
    public void A_double_round_trips_exactly_in_a_culture_with_a_decimal_comma()
    {
        _ = new World();
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            GamePrefs.SetDouble("d", 0.1 + 0.2);
            Assert.Equal("0,30000000000000004", PlayerPrefs.GetString("plane_d"));
            Assert.Equal(0.1 + 0.2, GamePrefs.GetDouble("d", 0));

            // Text written under a culture whose point is this one's group separator is refused, not misread as 15.
            PlayerPrefs.SetString("plane_e", "1.5");
            Assert.Equal(-1, GamePrefs.GetDouble("e", -1));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// DeleteAll leaves the store as it was, including keys such as "__HIGHSCORE" that lie outside
    /// the prefix. DeleteKey adds the prefix itself, so "a" removes "plane_a" and leaves "b" alone,
    /// and a later read of "a" gives the caller's default of 7.
    /// </summary>
    [Fact]
    public void Delete_all_removes_nothing_while_delete_key_removes_the_prefixed_key()
    {
        _ = new World();
        GamePrefs.SetInt("a", 1);
        GamePrefs.SetInt("b", 2);
        PlayerPrefs.SetInt("__HIGHSCORE", 9);

        GamePrefs.DeleteAll();
        Assert.True(GamePrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("__HIGHSCORE"));

        GamePrefs.DeleteKey("a");
        Assert.False(GamePrefs.HasKey("a"));
        Assert.False(PlayerPrefs.HasKey("plane_a"));
        Assert.Equal(2, GamePrefs.GetInt("b", 0));
        Assert.Equal(7, GamePrefs.GetInt("a", 7));
    }
}
