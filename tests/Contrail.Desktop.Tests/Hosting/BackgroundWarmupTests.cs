/*
 * Checks which generic methods over value types BackgroundWarmup finds when it starts from given
 * methods. The first test starts from CallsIntoGenerics, whose body holds known calls over the
 * private types Slot and Reading; the second starts from the program's own methods and also runs
 * the preparation itself.
 */
using System.Reflection;
using Contrail.Desktop.Hosting;
using Contrail.Platform;

namespace Contrail.Desktop.Tests.Hosting;

public sealed class BackgroundWarmupTests
{
    private enum Slot
    {
        First,
        Second,
    }

    [Fact]
    public void The_generic_code_over_value_types_that_a_method_calls_is_found_and_followed_into()
    {
        // CallsIntoGenerics is handed over as a reflected method, not called. It is private and
        // static, so both binding flags are needed; without them GetMethod returns null.
        var found = BackgroundWarmup.ValueTypeGenericCalls([typeof(BackgroundWarmupTests).GetMethod(nameof(CallsIntoGenerics), BindingFlags.NonPublic | BindingFlags.Static)!]);

        Assert.Contains(found, m => m.DeclaringType == typeof(List<Reading>) && m.Name == nameof(List<Reading>.Add));
        Assert.Contains(found, m => m.DeclaringType == typeof(Dictionary<Slot, string>) && m.Name == nameof(Dictionary<Slot, string>.TryGetValue));
        Assert.Contains(found, m => m.DeclaringType == typeof(Dictionary<Slot, string>) && m is ConstructorInfo);

        // One call further: what the lookup itself calls is compiled on the same first call.
        Assert.Contains(found, m => m.DeclaringType == typeof(Dictionary<Slot, string>) && m.Name != nameof(Dictionary<Slot, string>.TryGetValue) && m is not ConstructorInfo);

        // Code over reference types only is shared and already built; it is not looked at.
        Assert.DoesNotContain(found, m => m.DeclaringType == typeof(List<string>));
    }

    [Fact]
    public void The_programs_own_calls_into_lists_of_analytics_parameters_are_among_those_readied()
    {
        var found = BackgroundWarmup.ValueTypeGenericCalls(BackgroundWarmup.ProgramMethods());

        Assert.Contains(found, m => m.DeclaringType == typeof(List<AnalyticsParameter>) && m.Name == nameof(List<AnalyticsParameter>.Add));
        // A method with open type parameters has no concrete code to compile, so one in the list
        // could not be prepared.
        Assert.All(found, m => Assert.False(m.ContainsGenericParameters));
        Assert.True(BackgroundWarmup.PrepareValueTypeGenerics() > 0);
    }

    /// <summary>
    /// The statements here are the test data: each assertion of the first test depends on a
    /// constructor or call in this body, so removing one breaks it.
    /// </summary>
    private static int CallsIntoGenerics(string text)
    {
        var names = new Dictionary<Slot, string> { [Slot.First] = text };
        var readings = new List<Reading>();
        readings.Add(new Reading(text.Length));
        var words = new List<string> { text };
        return names.TryGetValue(Slot.Second, out var name) ? name.Length : readings.Count + words.Count;
    }

    /// <summary>
    /// It must stay a struct: as a class, List&lt;Reading&gt; would be a list over a reference
    /// type, like List&lt;string&gt;.
    /// </summary>
    private readonly record struct Reading(int Length);
}
