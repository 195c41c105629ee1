/*
 * Covers the conversion of seconds to text and the component that counts the time of a run. The
 * text tests call the static functions of Timer and Util directly and need no world. The last test
 * builds a small world with a game state and a timer, and switches state and time scale to see
 * when the count moves.
 */
using Contrail.Engine.Core;
using Contrail.Game.Flow;
using Contrail.Game.Timing;
using Contrail.Tests.Game.Support;
using Timer = Contrail.Game.Timing.Timer;

namespace Contrail.Tests.Game;

public sealed class TimerTests
{
    /// <summary>
    /// Minutes do not roll over into hours, so 4500 s print as 75:00. Fractions are cut, not
    /// rounded: 65.25 s with one decimal give 1:05.2. The formats without minutes show the seconds
    /// left over from whole minutes, so 75.25 s become 15:25, with a colon before the fraction.
    /// </summary>
    [Theory]
    [InlineData("#0:00", 65.5f, "1:05")]
    [InlineData("#0:00", 4500f, "75:00")]
    [InlineData("#00:00", 65.5f, "01:05")]
    [InlineData("#00:00", 0f, "00:00")]
    [InlineData("#00:00", 3600f, "60:00")]
    [InlineData("#00:00", 7439.9f, "123:59")]
    [InlineData("0:00.0", 65.25f, "1:05.2")]
    [InlineData("0:00.00", 65.25f, "1:05.25")]
    [InlineData("0:00.000", 5.125f, "0:05.125")]
    [InlineData("#0:00.0", 125.5f, "2:05.5")]
    [InlineData("#0:00.00", 0.5f, "0:00.50")]
    [InlineData("#0:00.000", 61.0625f, "1:01.062")]
    [InlineData("00.0", 9.5f, "09:5")]
    [InlineData("00.00", 75.25f, "15:25")]
    [InlineData("00.000", 3.5f, "03:500")]
    [InlineData("#0.0", 9.5f, "9:5")]
    [InlineData("#00.000", 7.25f, "07:250")]
    public void Each_clock_format_prints_minutes_seconds_and_truncated_fractions(string format, float seconds, string expected)
    {
        Assert.Equal(expected, Timer.FloatToTime(seconds, format));
        Assert.Equal(expected, Util.FloatToTime(seconds, format));
    }

    /// <summary>
    /// Names must match exactly, so a trailing space is enough to miss. "custom" fails here because
    /// only Util knows it.
    /// </summary>
    [Theory]
    [InlineData("custom")]
    [InlineData("")]
    [InlineData("#00:00 ")]
    [InlineData("mm:ss")]
    public void A_format_name_not_in_the_list_gives_error(string format)
    {
        Assert.Equal("error", Timer.FloatToTime(65f, format));
    }

    /// <summary>
    /// 3725.4 s split into 1 h, 2 min and 5 s, with the fraction dropped. Hours have no upper
    /// limit: 360000 s give 100.
    /// </summary>
    [Theory]
    [InlineData(3725.4f, "01:02:05")]
    [InlineData(59f, "00:00:59")]
    [InlineData(360000f, "100:00:00")]
    public void Util_custom_prints_hours_minutes_and_seconds_with_two_digits_at_least(float seconds, string expected)
    {
        Assert.Equal(expected, Util.FloatToTime(seconds, "custom"));
    }

    /// <summary>
    /// Parts are not padded, and 3599.9 s stay below the hour because the fraction is cut. For -125
    /// s both parts carry the sign, -2 and -5, and no hours appear.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "2:5")]
    [InlineData(3599.9f, "59:59")]
    [InlineData(3600f, "1:0:0")]
    [InlineData(3725.4f, "1:2:5")]
    [InlineData(-125f, "-2:-5")]
    public void The_duration_text_shows_hours_only_from_an_hour_on(float seconds, string expected)
    {
        Assert.Equal(expected, Util.getDurationString(seconds));
    }

    [Fact]
    public void The_run_time_counts_only_in_a_run_and_not_while_the_clock_is_frozen()
    {
        var world = new World();
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        var timer = new GameObject("Timer").AddComponent<Timer>();
        world.Step(0f);

        Frames.Run(world, 1f);
        Assert.Equal(0f, timer.timer);

        game.gameState = GameState.game;
        Frames.Run(world, 2f);
        // Compared to three decimals, since the 2 s are a sum of 100 float steps of 0.02.
        Assert.Equal(2f, timer.timer, 3);

        // The state is still a run here, so the zero time scale alone has to hold the count
        // through 60 s of frames.
        world.Time.TimeScale = 0f;
        Frames.Run(world, 60f);
        Assert.Equal(2f, timer.timer, 3);

        world.Time.TimeScale = 1f;
        game.gameState = GameState.gameover;
        Frames.Run(world, 1f);
        Assert.Equal(2f, timer.timer, 3);

        timer.ResetTimer();
        Assert.Equal(0f, timer.timer);
    }
}
