/*
 * Checks the warm-up from both ends: what GameScene.Build declares for it, and how
 * WarmUp.PrepareForPlay copes with entries that fail. The first test compares the declaration with
 * the components of the real plane; the second passes in a handmade ScenePreparation and listens
 * to the process-wide Log through a sink.
 */
using Contrail.Content;
using Contrail.Desktop.Hosting;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Game.Flight;
using Contrail.Game.Flow;
using Contrail.Game.Missiles;

namespace Contrail.Desktop.Tests.StartUp;

/// <summary>What the scene declares worth preparing, and the warm-up that prepares it away from the frames.</summary>
public sealed class WarmUpTests
{
    [Fact]
    public void The_scene_declares_the_planes_copies_for_the_first_frame_the_spawned_pieces_for_play_and_the_shops_pictures()
    {
        using var composed = QuietWorld.ComposeWithoutAds();
        var world = composed.World;
        var preparation = GameScene.Build(world);

        var plane = world.FindObjectOfType<PlayerManager>()!.planeToSpawn!;
        // Both sides are sorted because only the content matters. The left side is distinct, so a
        // type declared twice would fail, and inactive children count as well.
        Assert.Equal(
            plane.GetComponentsInChildren<Component>(includeInactive: true).Select(c => c.GetType()).Distinct().Order(TypeOrder.Instance),
            preparation.FirstFrameCopies.Order(TypeOrder.Instance));
        Assert.Contains(typeof(Plane), preparation.FirstFrameCopies);
        Assert.Contains(typeof(Missile), preparation.PlayCopies);
        Assert.All(preparation.FirstFrameCopies.Concat(preparation.PlayCopies), t => Assert.True(t.IsSubclassOf(typeof(Component)), t.Name));
        Assert.Single(preparation.Pictures);
    }

    [Fact]
    public async Task A_picture_that_cannot_be_drawn_ahead_is_logged_and_the_rest_is_still_prepared()
    {
        var drawn = 0;
        var lines = new List<string>();
        var sink = new CollectingSink(lines);
        Log.AddSink(sink);
        try
        {
            // string is no Component, and the first picture throws; the second picture comes after
            // it, so drawn reaches 1 only if the work goes on.
            var preparation = new ScenePreparation(
                FirstFrameCopies: [],
                PlayCopies: [typeof(Plane), typeof(string)],
                Pictures: [() => throw new InvalidOperationException("no canvas"), () => drawn++]);

            // The limit turns a warm-up that hangs into a failed test.
            await WarmUp.PrepareForPlay(preparation).WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            // The log outlives the test, so the sink has to go even when the warm-up throws.
            Log.RemoveSink(sink);
        }

        Assert.Equal(1, drawn);
        Assert.Contains(lines, l => l.Contains("Warm-up: pictures were not drawn ahead: no canvas", StringComparison.Ordinal));
    }

    private sealed class TypeOrder : IComparer<Type>
    {
        public static readonly TypeOrder Instance = new();

        /// <summary>
        /// CompareOrdinal accepts null and sorts it first.
        /// </summary>
        public int Compare(Type? x, Type? y) => string.CompareOrdinal(x?.FullName, y?.FullName);
    }

    private sealed class CollectingSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string category, string message)
        {
            // Messages may come from other threads than the test's, and List does not support
            // concurrent adds.
            lock (lines)
            {
                lines.Add(message);
            }
        }
    }
}
