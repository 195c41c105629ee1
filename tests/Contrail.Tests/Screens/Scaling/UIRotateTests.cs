/*
 * Checks that a UI element turns by speed times game time, with the sign giving the direction.
 * Each test builds a bare element with a RectTransform and steps the world in eighths of a second.
 */
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Screens.Scaling;

namespace Contrail.Tests.Screens.Scaling;

public sealed class UIRotateTests
{
    [Theory]
    [InlineData(-20f, 1f, 1f, -20f)]
    [InlineData(90f, 0.5f, 1f, 45f)]
    [InlineData(-20f, 1f, 0f, 0f)]
    public void An_element_turns_at_its_speed_in_game_time_counter_clockwise_for_positive_speeds(float speed, float seconds, float timeScale, float angle)
    {
        var world = new World();
        var go = new GameObject("Spinner");
        go.AddComponent<RectTransform>();
        var rotate = go.AddComponent<UIRotate>();
        rotate.speed = speed;
        world.Time.TimeScale = timeScale;

        // An eighth is exact in binary, so the cast loses no step: 0.5 seconds gives 4 steps, and
        // 90 degrees a second then gives 45.
        for (var i = 0; i < (int)(seconds / 0.125f); i++)
        {
            world.Step(0.125f);
        }

        Assert.Equal(angle, rotate.rect!.LocalAngle, 3);
    }

    [Fact]
    public void An_element_left_at_the_default_turns_clockwise_twenty_degrees_a_second()
    {
        var world = new World();
        var go = new GameObject("Spinner");
        go.AddComponent<RectTransform>();
        var rotate = go.AddComponent<UIRotate>();

        // Sixteen steps of 0.125 make two seconds, so the untouched speed of -20 ends at -40.
        for (var i = 0; i < 16; i++)
        {
            world.Step(0.125f);
        }

        Assert.Equal(-40f, rotate.rect!.LocalAngle, 3);
    }
}
