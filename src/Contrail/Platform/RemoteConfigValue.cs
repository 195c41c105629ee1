using System.Globalization;

namespace Contrail.Platform;

/// <summary>
/// One value of the remote configuration, kept as text and read as text, integer, floating point
/// or truth value. A reading that does not fit the text answers 0 (or false).
/// </summary>
public sealed class RemoteConfigValue
{
    // The words that read as true, compared without regard to case; everything else is false.
    private static readonly string[] TrueWords = ["1", "true", "t", "yes", "y", "on"];

    public RemoteConfigValue(string text)
    {
        StringValue = text;
    }

    /// <summary>The value of a key the service does not know: empty text.</summary>
    public static RemoteConfigValue Empty { get; } = new(string.Empty);

    public string StringValue { get; }

    public long LongValue =>
        long.TryParse(StringValue.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0L;

    public double DoubleValue =>
        double.TryParse(StringValue.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0d;

    public bool BooleanValue
    {
        get
        {
            var text = StringValue.Trim();
            foreach (var word in TrueWords)
            {
                if (string.Equals(text, word, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The text of a default as the service keeps it: truth values as "true" / "false".</summary>
    public static string TextOf(object value) => value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
