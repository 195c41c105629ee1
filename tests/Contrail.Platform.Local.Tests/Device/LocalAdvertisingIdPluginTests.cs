/*
 * Checks the plugin that plays a device's advertising identifier service from a local folder. A
 * caller passes the name of a scene object, and after a set latency the plugin answers by message
 * to that object, here a Receiver that records what arrives. Scene builds a world with such a
 * receiver, and Step moves time on, without which no answer comes. The tests cover persistence,
 * configured failures and an unreadable identifier file.
 */
using Contrail.Engine.Core;
using Contrail.Platform.Local.Device;

namespace Contrail.Platform.Local.Tests.Device;

public class LocalAdvertisingIdPluginTests
{
    /// <summary>A scene object that keeps the plugin's answers.</summary>
    private sealed class Receiver : Component
    {
        /// <summary>
        /// Holds the answers in order of arrival, each with a prefix for the method that received
        /// it, so one list shows both the kind and the sequence.
        /// </summary>
        public List<string> Answers { get; } = [];

        public void SubmitGaid(string value) => Answers.Add("gaid " + value);

        public void SubmitGaidError(string message) => Answers.Add("error " + message);

        public void SubmitAppSetId(string value) => Answers.Add("appset " + value);
    }

    private static (World World, Receiver Receiver) Scene()
    {
        // The world is made first because the GameObject is not told which world to join.
        var world = new World();
        // The name must equal the one passed to GetGaid and GetAppSetId, as it is the plugin's
        // only way to find the receiver.
        var receiver = new GameObject("Getter_7").AddComponent<Receiver>();
        return (world, receiver);
    }

    private static void Step(World world, float seconds)
    {
        // Steps at 60 frames per second: 0.4 s is 24 steps, and a further 0.2 s brings the total
        // to 36, or 0.6 s.
        for (var i = 0; i < seconds * 60f; i++)
        {
            world.Step(1f / 60f);
        }
    }

    [Fact]
    public void The_identifier_is_made_once_per_installation_and_answers_after_the_latency_as_a_message()
    {
        using var folder = new TempFolder();
        string first;
        {
            var (world, receiver) = Scene();
            var plugin = new LocalAdvertisingIdPlugin(world, new AdvertisingIdSettings { LatencySeconds = 0.5 }, folder.Path);
            plugin.GetGaid("Getter_7");
            Step(world, 0.4f);
            // At 0.4 s the 0.5 s latency has not run out; the next 0.2 s carry it past.
            Assert.Empty(receiver.Answers);
            Step(world, 0.2f);
            first = Assert.Single(receiver.Answers);
            Assert.True(Guid.TryParse(first["gaid ".Length..], out _), first);
        }

        // A new world and a new plugin on the same folder act as a restart of the game, so an
        // equal identifier can only have come from disk.
        var (again, receiverAgain) = Scene();
        new LocalAdvertisingIdPlugin(again, new AdvertisingIdSettings { LatencySeconds = 0 }, folder.Path).GetGaid("Getter_7");
        Step(again, 0.1f);
        Assert.Equal([first], receiverAgain.Answers);
    }

    [Fact]
    public void The_first_lookups_fail_as_configured_and_a_configured_value_wins_over_the_stored_one()
    {
        using var folder = new TempFolder();
        var (world, receiver) = Scene();
        // Two failures are configured, so the third of the three lookups below is the first to
        // succeed.
        var plugin = new LocalAdvertisingIdPlugin(world, new AdvertisingIdSettings { Value = "tester-1", FailuresBeforeSuccess = 2, LatencySeconds = 0 }, folder.Path);

        for (var i = 0; i < 3; i++)
        {
            plugin.GetGaid("Getter_7");
            // With no latency a few frames are enough, and stepping after each request keeps the
            // answers in request order.
            Step(world, 0.05f);
        }

        plugin.GetAppSetId("Getter_7");
        Step(world, 0.05f);
        // Error texts are cut down to the bare word, so the test depends on the order of failures
        // and not on their wording.
        Assert.Equal(["error", "error", "gaid tester-1"], receiver.Answers.Take(3).Select(a => a.StartsWith("error", StringComparison.Ordinal) ? "error" : a));
        Assert.StartsWith("appset ", receiver.Answers[3], StringComparison.Ordinal);
    }

    [Fact]
    public void A_stored_identifier_file_that_holds_no_identifier_is_kept_aside_and_replaced()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, LocalAdvertisingIdPlugin.AdvertisingIdFile);
        File.WriteAllText(path, "not an id; rm -rf /");
        var (world, receiver) = Scene();

        new LocalAdvertisingIdPlugin(world, new AdvertisingIdSettings { LatencySeconds = 0 }, folder.Path).GetGaid("Getter_7");
        Step(world, 0.05f);

        Assert.True(Guid.TryParse(File.ReadAllText(path).Trim(), out _));
        // The old content must survive unchanged under the added suffix, so replacing the file
        // loses nothing.
        Assert.Equal("not an id; rm -rf /", File.ReadAllText(path + ".unreadable"));
        // The answer must be the identifier now on disk; a different one would change at the next
        // start.
        Assert.Equal("gaid " + File.ReadAllText(path).Trim(), Assert.Single(receiver.Answers));
    }
}
