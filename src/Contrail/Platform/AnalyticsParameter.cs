/*
 * Holds an event parameter as text or number; the constructor is private, so the Of overloads
 * decide which value is set and leave the other null.
 */
using System.Globalization;

namespace Contrail.Platform;

/// <summary>One named event parameter: a string or a number.</summary>
public readonly record struct AnalyticsParameter
{
    private AnalyticsParameter(string name, string? text, double? number)
    {
        Name = name;
        StringValue = text;
        NumberValue = number;
    }

    public string Name { get; }

    public string? StringValue { get; }

    public double? NumberValue { get; }

    public bool IsNumber => NumberValue.HasValue;

    /// <summary>
    /// Null text becomes an empty string, so StringValue is set for text parameters.
    /// </summary>
    public static AnalyticsParameter Of(string name, string? value) => new(name, value ?? string.Empty, null);

    public static AnalyticsParameter Of(string name, double value) => new(name, null, value);

    /// <summary>
    /// Invariant culture keeps the decimal point: 2.5 prints as "name=2.5".
    /// </summary>
    public override string ToString() =>
        Name + "=" + (NumberValue?.ToString(CultureInfo.InvariantCulture) ?? StringValue);
}
