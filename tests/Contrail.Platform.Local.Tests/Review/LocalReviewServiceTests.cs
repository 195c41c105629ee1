/*
 * Exercises the local review flow: RequestReviewFlow hands out a ReviewInfo, LaunchReviewFlow puts
 * up a sheet for it, and the launch completes when the sheet closes. The tests drive the sheet
 * through a stepped World and read the outcome from the launch, LastStars and Sheet. The last two
 * go through ServiceSettings.Read instead of a bare ReviewSettings, to check how configured error
 * names reach the service or stop the start.
 */
using Contrail.Engine.Core;
using Contrail.Platform;
using Contrail.Platform.Local.Composition;
using Contrail.Platform.Local.Review;
using Contrail.Platform.Local.Tests.Dialogs;
using Microsoft.Extensions.Configuration;

namespace Contrail.Platform.Local.Tests.Review;

public class LocalReviewServiceTests
{
    [Theory]
    [InlineData("star", 4)]
    [InlineData("not now", 0)]
    [InlineData("Esc", 0)]
    public void The_sheet_ends_the_launch_successfully_however_it_closes_and_remembers_the_stars(string action, int stars)
    {
        var world = new World();
        var service = new LocalReviewService(new ReviewSettings());
        var request = service.RequestReviewFlow();
        Assert.True(request.IsSuccessful);

        var launch = service.LaunchReviewFlow(request.Result!);
        world.Step(1f / 64f);
        // Keep this reference: Sheet is null once the sheet closes, yet the last assertion needs
        // the object to see that it has left the world.
        var sheet = service.Sheet!;
        Assert.Equal(5, sheet.Stars.Count);
        Assert.False(launch.IsDone);
        switch (action)
        {
            case "star":
                // Stars counts from zero, so index 3 is the fourth star and LastStars becomes 4.
                world.Tap(sheet.Stars[3]);
                break;
            case "not now":
                world.Tap(sheet.NotNow);
                break;
            default:
                world.FeedEscape();
                break;
        }

        // Dismissing the sheet is a success too; LastStars, 0 when no star was tapped, is what
        // tells the outcomes apart.
        Assert.True(launch.IsSuccessful);
        Assert.Equal(stars, service.LastStars);
        Assert.Null(service.Sheet);
        Assert.True(sheet.GameObject.IsAbsent());
    }

    [Fact]
    public void A_review_info_launches_once()
    {
        var world = new World();
        var service = new LocalReviewService(new ReviewSettings());
        var info = service.RequestReviewFlow().Result!;
        service.LaunchReviewFlow(info);
        world.Step(1f / 64f);
        // Closes the first sheet, so the second launch is refused for its spent info and not for a
        // sheet still on screen.
        world.FeedEscape();

        var again = service.LaunchReviewFlow(info);

        Assert.True(again.IsDone);
        Assert.Equal(ReviewErrorCode.InvalidRequest, again.Error);
        Assert.Null(service.Sheet);
    }

    [Theory]
    [InlineData("QuotaExceeded", null, ReviewErrorCode.QuotaExceeded, ReviewErrorCode.NoError)]
    [InlineData(null, "NetworkError", ReviewErrorCode.NoError, ReviewErrorCode.NetworkError)]
    public void The_configured_errors_fail_their_step_at_once_without_a_sheet(string? requestError, string? launchError, ReviewErrorCode request, ReviewErrorCode launch)
    {
        var world = new World();
        var settings = ServiceSettings.Read(
            new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Review:RequestError"] = requestError, ["Review:LaunchError"] = launchError }).Build(),
            new CompositionOverrides { DataFolder = "unused" });
        var service = new LocalReviewService(settings.Review);

        var requested = service.RequestReviewFlow();
        // A fresh info, because the request in the first row fails. The launch in that row still
        // goes ahead and waits with NoError, so the last assertion expects it to be not yet done.
        var launched = service.LaunchReviewFlow(new ReviewInfo());
        world.Step(1f / 64f);

        Assert.Equal(request, requested.Error);
        Assert.Equal(request == ReviewErrorCode.NoError, requested.IsSuccessful);
        Assert.Equal(launch, launched.Error);
        Assert.Equal(launch == ReviewErrorCode.NoError, !launched.IsDone);
    }

    /// <summary>
    /// "Sometimes" cannot be turned into the enum, so reading the section fails. "42" and "-1" can,
    /// since .NET accepts numbers for an enum, and need a separate check that the value is a named
    /// member.
    /// </summary>
    [Theory]
    [InlineData("Review:LaunchError", "Sometimes", "The settings section \"Review\" could not be read: ")]
    [InlineData("Review:LaunchError", "42", "The setting \"Review:LaunchError\" must name one of NoError, ")]
    [InlineData("Review:RequestError", "-1", "The setting \"Review:RequestError\" must name one of NoError, ")]
    public void An_error_that_names_no_known_error_stops_the_start_naming_the_setting(string key, string value, string message)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();

        var e = Assert.Throws<ServiceSettingsException>(() => ServiceSettings.Read(configuration, new CompositionOverrides { DataFolder = "unused" }));

        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }
}
