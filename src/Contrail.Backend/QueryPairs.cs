using Microsoft.AspNetCore.WebUtilities;

namespace Contrail.Backend;

/// <summary>Decodes a query string into its pairs, in order and with repeats, within <see cref="RequestLimits"/>.</summary>
public static class QueryPairs
{
    /// <returns>The reason the query is refused, or null when <paramref name="pairs"/> holds it.</returns>
    public static string? TryRead(string? queryString, List<KeyValuePair<string, string>> pairs)
    {
        pairs.Clear();
        if (string.IsNullOrEmpty(queryString))
        {
            return null;
        }

        // The limit is the query's own text: the "?" that starts it is not part of it.
        var length = queryString[0] == '?' ? queryString.Length - 1 : queryString.Length;
        if (length > RequestLimits.MaxQueryLength)
        {
            return $"the query has {length} characters, more than {RequestLimits.MaxQueryLength}";
        }

        foreach (var pair in new QueryStringEnumerable(queryString))
        {
            if (pairs.Count == RequestLimits.MaxPairs)
            {
                return $"the query has more than {RequestLimits.MaxPairs} pairs";
            }

            // Limits apply to the decoded text, so that encoding a value does not count against it.
            var name = pair.DecodeName().ToString();
            if (name.Length > RequestLimits.MaxNameLength)
            {
                return $"a query name has {name.Length} characters, more than {RequestLimits.MaxNameLength}";
            }

            var value = pair.DecodeValue().ToString();
            if (value.Length > RequestLimits.MaxValueLength)
            {
                return $"the value of '{Shorten(name)}' has {value.Length} characters, more than {RequestLimits.MaxValueLength}";
            }

            // Neither store can keep a NUL in a text column the same way; no game sends one.
            if (name.Contains('\0', StringComparison.Ordinal) || value.Contains('\0', StringComparison.Ordinal))
            {
                return $"the query pair '{Shorten(name)}' holds a NUL character";
            }

            pairs.Add(new KeyValuePair<string, string>(name, value));
        }

        return null;
    }

    /// <summary>The first value of <paramref name="name"/>, or empty.</summary>
    public static string First(List<KeyValuePair<string, string>> pairs, string name)
    {
        foreach (var pair in pairs)
        {
            if (pair.Key == name)
            {
                return pair.Value;
            }
        }

        return "";
    }

    /// <summary>The name as it may appear in an answer or a log line: short, without control characters.</summary>
    private static string Shorten(string name)
    {
        var shown = name.Length <= 40 ? name : name[..40] + "...";
        return string.Create(shown.Length, shown, static (span, text) =>
        {
            for (var i = 0; i < text.Length; i++)
            {
                span[i] = char.IsControl(text[i]) ? '?' : text[i];
            }
        });
    }
}
