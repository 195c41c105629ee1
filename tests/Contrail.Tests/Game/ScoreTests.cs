/*
 * Covers the score counters with their stored copies, and the lookup of an object's label. A score
 * test calls NewWorld first, which puts the recording store behind the static PlayerPrefs, then
 * writes any starting values, and only then calls NewHandler, because the handler loads its
 * counters as it is added. Assertions compare the handler's own values with what PlayerPrefs
 * holds, or count writes in the store. The label tests need the world only as a home for their
 * objects.
 */
using Contrail.Engine.Core;
using Contrail.Game.Scoring;
using Contrail.Platform;
using Contrail.Tests.Game.Support;

namespace Contrail.Tests.Game;

public sealed class ScoreTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so stored values and write counts start empty
    /// every time.
    /// </summary>
    private readonly RecordingStore _store = new();

    /// <summary>
    /// PlayerPrefs is static and outlives the test; xUnit calls this after each one so that the
    /// installed store is not left behind for the next.
    /// </summary>
    public void Dispose() => PlayerPrefs.Install(null);

    /// <summary>A new world with the recording store installed in it.</summary>
    private void NewWorld()
    {
        // The world itself is discarded because new GameObjects find the current one on their own;
        // the with expression changes just the preferences and keeps the other quiet settings.
        _ = QuietWorld.Compose(o => o with { Preferences = _store });
    }

    private static ScoreHandler NewHandler()
    {
        return new GameObject("ScoreHandler").AddComponent<ScoreHandler>();
    }

    [Fact]
    public void A_fresh_installation_starts_at_zero_and_the_first_points_set_the_high_score()
    {
        NewWorld();
        var score = NewHandler();
        Assert.Equal((0, 0, 0, 0), (score.highScore, score.lifetimeScore, score.specialPoints, score.numberOfGames));

        score.increaseScore(1);

        Assert.Equal(1, score.highScore);
        Assert.Equal(1, PlayerPrefs.GetInt("__HIGHSCORE"));
        Assert.Equal(1, PlayerPrefs.GetInt("__LIFETIMESCORE"));
    }

    /// <summary>
    /// The string "12" and the float 7 sit under keys that are read as integers, so both give 0 and
    /// are not converted. The 5000 under the key without underscores must not replace the 120.
    /// </summary>
    [Fact]
    public void The_four_counters_load_from_their_double_underscore_keys_and_wrong_typed_values_read_as_zero()
    {
        NewWorld();
        PlayerPrefs.SetInt("__HIGHSCORE", 120);
        PlayerPrefs.SetInt("__LIFETIMESCORE", 900);
        PlayerPrefs.SetString("__SPECIALPOINTS", "12");
        PlayerPrefs.SetFloat("__NUMBEROFGAMES", 7f);
        PlayerPrefs.SetInt("HIGHSCORE", 5000);

        var score = NewHandler();

        Assert.Equal(120, score.highScore);
        Assert.Equal(900, score.lifetimeScore);
        Assert.Equal(0, score.specialPoints);
        Assert.Equal(0, score.numberOfGames);
        Assert.Equal(0, score.score);
    }

    [Fact]
    public void Reaching_exactly_the_high_score_does_not_rewrite_it_and_one_point_more_does()
    {
        NewWorld();
        PlayerPrefs.SetInt("__HIGHSCORE", 20);
        var score = NewHandler();
        // Taken after the handler exists, so the write that set up the 20 is not counted against
        // the increases below.
        var writesBefore = _store.WritesOf("__HIGHSCORE");

        score.increaseScore(20);
        Assert.Equal(writesBefore, _store.WritesOf("__HIGHSCORE"));
        Assert.Equal(20, score.highScore);

        score.increaseScore(1);
        Assert.Equal(writesBefore + 1, _store.WritesOf("__HIGHSCORE"));
        Assert.Equal(21, PlayerPrefs.GetInt("__HIGHSCORE"));
    }

    /// <summary>
    /// 10 - 15 gives -5 in both running totals with no clamp at zero, while the high score keeps
    /// the peak of 10.
    /// </summary>
    [Fact]
    public void A_negative_increase_lowers_score_and_lifetime_but_never_the_high_score()
    {
        NewWorld();
        var score = NewHandler();
        score.increaseScore(10);

        score.increaseScore(-15);

        Assert.Equal(-5, score.score);
        Assert.Equal(-5, score.lifetimeScore);
        Assert.Equal(-5, PlayerPrefs.GetInt("__LIFETIMESCORE"));
        Assert.Equal(10, score.highScore);
    }

    /// <summary>
    /// The secondary 4 leaves the high score and lifetime at 30, and special points end at 5 - 2 =
    /// 3. Reset comes last to show that it touches neither these nor the game count.
    /// </summary>
    [Fact]
    public void Special_points_and_games_are_stored_at_once_and_reset_clears_only_the_run()
    {
        NewWorld();
        var score = NewHandler();
        score.increaseScore(30);
        score.increaseSecondaryScore(4);

        score.increaseSpecialPoints(5);
        score.removeSpecialPoints(2);
        score.incrementNumberOfGames();
        score.reset();

        Assert.Equal(3, PlayerPrefs.GetInt("__SPECIALPOINTS"));
        Assert.Equal(1, PlayerPrefs.GetInt("__NUMBEROFGAMES"));
        Assert.Equal((0, 0), (score.score, score.secondaryScore));
        Assert.Equal((30, 30, 3, 1), (score.highScore, score.lifetimeScore, score.specialPoints, score.numberOfGames));
    }

    /// <summary>
    /// int.MaxValue + 1 must come out as int.MinValue, so the addition has to stay unchecked; a
    /// checked one would throw here.
    /// </summary>
    [Fact]
    public void The_lifetime_score_wraps_around_like_any_32_bit_counter()
    {
        NewWorld();
        PlayerPrefs.SetInt("__LIFETIMESCORE", int.MaxValue);
        var score = NewHandler();

        score.increaseScore(1);

        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("__LIFETIMESCORE"));
    }

    [Theory]
    [InlineData("Player", "Player")]
    [InlineData("player", "player")]
    [InlineData(null, "")]
    public void The_label_is_read_from_the_object_itself(string? value, string expected)
    {
        NewWorld();
        var go = new GameObject("thing");
        // The null case adds no Tag component at all, which is how an unlabelled object comes to
        // read as an empty string.
        if (value is not null)
        {
            go.AddComponent<Tag>().value = value;
        }

        Assert.Equal(expected, TagManager.GetTag(go));
    }

    /// <summary>
    /// The unlabelled child sits between a labelled parent and a labelled grandchild, so a search
    /// up or down the hierarchy would wrongly find "Missile". A null object gives the same empty
    /// result.
    /// </summary>
    [Fact]
    public void A_label_on_the_parent_or_a_child_does_not_count()
    {
        NewWorld();
        var parent = new GameObject("parent");
        parent.AddComponent<Tag>().value = "Missile";
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        new GameObject("grandchild").Transform.SetParent(child.Transform);
        child.Transform.GetChild(0).GameObject.AddComponent<Tag>().value = "Missile";

        Assert.Equal(string.Empty, TagManager.GetTag(child));
        Assert.Equal(string.Empty, TagManager.GetTag(null));
    }
}
