/*
 * Checks the local service bootstrap, which can be told to fail a number of dependency checks
 * before it reports that services are available. One test asks it repeatedly through Answer and
 * compares the sequence, and the other passes settings it must reject.
 */
using Contrail.Platform;
using Contrail.Platform.Local.Bootstrap;

namespace Contrail.Platform.Local.Tests.Bootstrap;

public class LocalServiceBootstrapTests
{
    [Theory]
    [InlineData(0, ServiceDependencyStatus.UnavailableOther, new[] { ServiceDependencyStatus.Available, ServiceDependencyStatus.Available })]
    [InlineData(2, ServiceDependencyStatus.UnavailableOther, new[] { ServiceDependencyStatus.UnavailableOther, ServiceDependencyStatus.UnavailableOther, ServiceDependencyStatus.Available, ServiceDependencyStatus.Available })]
    [InlineData(1, ServiceDependencyStatus.UnavailableUpdateRequired, new[] { ServiceDependencyStatus.UnavailableUpdateRequired, ServiceDependencyStatus.Available })]
    public void The_bootstrap_fails_the_configured_number_of_checks_and_then_answers_available(
        int failures,
        ServiceDependencyStatus failureStatus,
        ServiceDependencyStatus[] expected)
    {
        var bootstrap = new LocalServiceBootstrap(new BootstrapSettings { FailuresBeforeSuccess = failures, FailureStatus = failureStatus });
        // ToArray runs the checks one after another, one per expected answer, which is why Checks
        // must equal that length afterwards.
        var answers = expected.Select(_ => Answer(bootstrap)).ToArray();
        Assert.Equal(expected, answers);
        Assert.Equal(expected.Length, bootstrap.Checks);
    }

    [Theory]
    [InlineData(-1, ServiceDependencyStatus.UnavailableOther)]
    [InlineData(0, ServiceDependencyStatus.Available)]
    [InlineData(0, (ServiceDependencyStatus)42)]
    public void Settings_that_could_never_fail_as_asked_are_refused(int failures, ServiceDependencyStatus failureStatus)
    {
        var settings = new BootstrapSettings { FailuresBeforeSuccess = failures, FailureStatus = failureStatus };
        Assert.Single(settings.Validate());
        Assert.Throws<ArgumentException>(() => new LocalServiceBootstrap(settings));
    }

    private static ServiceDependencyStatus Answer(LocalServiceBootstrap bootstrap)
    {
        var check = bootstrap.CheckAndFixDependenciesAsync();
        // The wait is bounded so that a check that never completes fails the test and does not
        // hang the run.
        Assert.True(check.Wait(TimeSpan.FromSeconds(10)), "the check did not answer in time");
        return check.Result;
    }
}
