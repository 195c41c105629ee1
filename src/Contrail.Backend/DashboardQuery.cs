using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Contrail.Backend;

/// <summary>
/// What the page, its exports and its summary show: a time range (the last 24 hours, 7 days or 30
/// days, or whole UTC days from–to; "24 hours" is the current hour and the 23 whole hours before it), optionally one game id, and which page of the latest reports.
/// Read from the query: <c>range=24h|7d|30d</c> or <c>from=yyyy-MM-dd&amp;to=yyyy-MM-dd</c>,
/// <c>game=</c>, <c>page=</c>. Anything else is refused with a plain reason.
/// </summary>
internal sealed record DashboardQuery(string Range, DateTimeOffset From, DateTimeOffset To, string? Game, int Page)
{
    public const string DefaultRange = "7d";
    public const int MaxDays = 366;
    public const int MaxPage = 100_000;

    public static readonly string[] Ranges = ["24h", "7d", "30d"];

    /// <summary>The stored form of <see cref="From"/>, compared as text with the stored times.</summary>
    public string FromText => StatsStore.Timestamp(From);

    /// <summary>The stored form of <see cref="To"/> (exclusive).</summary>
    public string ToText => StatsStore.Timestamp(To);

    /// <summary>True when the range starts at a UTC midnight: the per-day tables answer it exactly.</summary>
    public bool WholeDays => From.UtcTicks % TimeSpan.TicksPerDay == 0;

    /// <summary>True for the last 24 h, 7 or 30 days: the range runs to the current second, past every stored report.</summary>
    public bool EndsNow { get; init; }

    /// <summary>True when the range starts at a whole UTC hour: the per-hour tables answer it exactly.</summary>
    public bool WholeHours => From.UtcTicks % TimeSpan.TicksPerHour == 0;

    /// <summary>The first hour, as stored in the per-hour tables ("yyyy-MM-ddTHH").</summary>
    public string FromHour => From.UtcDateTime.ToString("yyyy-MM-dd'T'HH", CultureInfo.InvariantCulture);

    /// <summary>The hour after the last one the range touches.</summary>
    public string ToHour
    {
        get
        {
            var end = To.UtcDateTime;
            var hour = new DateTime(end.Ticks - (end.Ticks % TimeSpan.TicksPerHour), DateTimeKind.Utc);
            return (hour == end ? hour : hour.AddHours(1)).ToString("yyyy-MM-dd'T'HH", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The first day, as stored in the per-day tables.</summary>
    public string FromDay => From.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day after the last one the range touches.</summary>
    public string ToDay
    {
        get
        {
            var end = To.UtcDateTime;
            var day = end.Date == end ? end : end.Date.AddDays(1);
            return day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The UTC days the range touches, in order.</summary>
    public IReadOnlyList<string> Days
    {
        get
        {
            var days = new List<string>();
            for (var day = From.UtcDateTime.Date; day < To.UtcDateTime; day = day.AddDays(1))
            {
                days.Add(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            }

            return days;
        }
    }

    /// <returns>The reason the query is refused, or null when <paramref name="query"/> holds it.</returns>
    public static string? TryParse(string? queryString, DateTimeOffset now, out DashboardQuery? query)
    {
        query = null;
        string? range = null, from = null, to = null, game = null, page = null;
        if (queryString is { Length: > RequestLimits.MaxQueryLength })
        {
            return "the query is too long";
        }

        foreach (var pair in new QueryStringEnumerable(queryString))
        {
            var name = pair.DecodeName().ToString();
            var value = pair.DecodeValue().ToString();
            ref var slot = ref range;
            switch (name)
            {
                case "range": slot = ref range; break;
                case "from": slot = ref from; break;
                case "to": slot = ref to; break;
                case "game": slot = ref game; break;
                case "page": slot = ref page; break;
                default: return $"unknown parameter '{Shorten(name)}': expected range, from, to, game or page";
            }

            if (slot is not null)
            {
                return $"'{name}' is given twice";
            }

            slot = value;
        }

        var today = now.UtcDateTime.Date;
        DateTimeOffset start, end;
        if (from is not null || to is not null)
        {
            if (range is not null)
            {
                return "give either range or from and to, not both";
            }

            if (!TryDay(from, out var first) || !TryDay(to, out var last))
            {
                return "from and to are both needed, each a day as yyyy-MM-dd";
            }

            if (last < first)
            {
                return "to is before from";
            }

            if ((last - first).TotalDays >= MaxDays)
            {
                return $"the range is longer than {MaxDays} days";
            }

            range = "custom";
            start = new DateTimeOffset(first, TimeSpan.Zero);
            end = new DateTimeOffset(last.AddDays(1), TimeSpan.Zero);
        }
        else
        {
            range ??= DefaultRange;
            // Up to the end of the current second: loads within one second are the same page.
            end = new DateTimeOffset(now.UtcTicks - (now.UtcTicks % TimeSpan.TicksPerSecond), TimeSpan.Zero).AddSeconds(1);
            switch (range)
            {
                // From the start of the hour 23 hours ago: whole hours, the current one included.
                case "24h": start = new DateTimeOffset(now.UtcTicks - (now.UtcTicks % TimeSpan.TicksPerHour), TimeSpan.Zero).AddHours(-23); break;
                case "7d": start = new DateTimeOffset(today.AddDays(-6), TimeSpan.Zero); break;
                case "30d": start = new DateTimeOffset(today.AddDays(-29), TimeSpan.Zero); break;
                default: return $"range '{Shorten(range)}' is not one of 24h, 7d, 30d";
            }
        }

        if (game is not null && (game.Length > AnalyticsIngest.MaxIdLength || game.Any(char.IsControl)))
        {
            return "game is longer than 128 characters or holds control characters";
        }

        var number = 1;
        if (page is not null && (!int.TryParse(page, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number < 1 || number > MaxPage))
        {
            return $"page is not a whole number from 1 to {MaxPage}";
        }

        query = new DashboardQuery(range, start, end, string.IsNullOrEmpty(game) ? null : game, number) { EndsNow = range != "custom" };
        return null;
    }

    /// <summary>The query string that shows this range and game (and, when given, another page or range).</summary>
    public string Link(int? page = null, string? range = null)
    {
        var text = new StringBuilder("?");
        if (range is not null)
        {
            text.Append("range=").Append(range);
        }
        else if (Range == "custom")
        {
            text.Append("from=").Append(From.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
                .Append("&to=").Append(To.UtcDateTime.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }
        else
        {
            text.Append("range=").Append(Range);
        }

        if (Game is not null)
        {
            text.Append("&game=").Append(Uri.EscapeDataString(Game));
        }

        if (page is > 1)
        {
            text.Append("&page=").Append(page.Value.ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    private static bool TryDay(string? text, out DateTime day) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out day);

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
