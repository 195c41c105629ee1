/*
 * Tests the preference manager that keeps bools in a static cache in front of the store. Each test
 * composes a world around its own in-memory store and empties the cache. Changing a value through
 * the uncached manager, or looking into the store directly, then shows whether an answer came from
 * the cache or from the store.
 */
using Contrail.Foundation.Preferences;
using Contrail.Platform;

namespace Contrail.Tests.Foundation.Preferences;

public sealed class PlayerPrefsManagerCachedTests
{
    private readonly InMemoryPreferenceStore _store = new();

    public PlayerPrefsManagerCachedTests()
    {
        // A store belongs to a world: each test has its own.
        _ = QuietWorld.Compose(o => o with { Preferences = _store });
        // The manager is static and several tests reuse the keys "flag" and "never", so each must
        // start with nothing remembered.
        PlayerPrefsManagerCached.ClearCache();
    }

    [Fact]
    public void Ints_share_the_stored_keys_of_the_uncached_manager()
    {
        PlayerPrefsManagerCached.SetInt("shows", 3);

        Assert.Equal(3, _store.GetInt("__shows"));
        Assert.Equal(3, PlayerPrefsManager.GetInt("shows"));
        Assert.Equal(3, PlayerPrefsManagerCached.GetInt("shows"));
        Assert.Equal(9, PlayerPrefsManagerCached.GetInt("never", 9));
        Assert.True(PlayerPrefsManagerCached.HasKey("shows"));
    }

    [Fact]
    public void A_bool_keeps_the_first_value_read_even_when_the_store_changes_behind_it()
    {
        PlayerPrefsManager.SetInt("flag", 1);
        Assert.True(PlayerPrefsManagerCached.GetBool("flag"));

        // This write bypasses the cache, which goes on answering true while the store already
        // holds 0.
        PlayerPrefsManager.SetInt("flag", 0);

        Assert.True(PlayerPrefsManagerCached.GetBool("flag"));
        Assert.False(PlayerPrefsManager.GetBool("flag"));
    }

    [Fact]
    public void A_missing_bool_caches_its_default_for_later_reads()
    {
        Assert.True(PlayerPrefsManagerCached.GetBool("never", true));

        // The first read remembered its default of true, so the different default given here has
        // no effect. The default lives only in the cache and is not written to the store.
        Assert.True(PlayerPrefsManagerCached.GetBool("never", false));
        Assert.False(_store.HasKey("__never"));
    }

    [Fact]
    public void Setting_a_bool_writes_through_and_replaces_the_cached_value()
    {
        // This read puts false into the cache, so the later true proves that SetBool replaced an
        // existing entry.
        Assert.False(PlayerPrefsManagerCached.GetBool("flag"));

        PlayerPrefsManagerCached.SetBool("flag", true);

        Assert.Equal(1, _store.GetInt("__flag"));
        Assert.True(PlayerPrefsManagerCached.GetBool("flag"));
    }

    [Fact]
    public void Deleting_a_key_also_forgets_its_cached_bool()
    {
        PlayerPrefsManagerCached.SetBool("flag", true);

        PlayerPrefsManagerCached.DeleteKey("flag");

        Assert.False(_store.HasKey("__flag"));
        // Without a stored value the read falls back to false; a cache entry that survived the
        // deletion would still answer true.
        Assert.False(PlayerPrefsManagerCached.GetBool("flag"));
    }

    [Fact]
    public void Clearing_the_cache_as_a_new_world_does_reads_the_store_again()
    {
        PlayerPrefsManager.SetInt("flag", 1);
        Assert.True(PlayerPrefsManagerCached.GetBool("flag"));
        PlayerPrefsManager.SetInt("flag", 0);

        // Only after this does the 0 written behind the cache become visible.
        PlayerPrefsManagerCached.ClearCache();

        Assert.False(PlayerPrefsManagerCached.GetBool("flag"));
    }

    [Fact]
    public void Save_flushes_the_store()
    {
        PlayerPrefsManagerCached.Save();

        Assert.Equal(1, _store.SaveCount);
    }
}
