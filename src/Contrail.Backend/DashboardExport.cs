/*
 * Turns the dashboard tables into two downloads written to the caller's stream. The CSV path sends
 * the headings, then takes rows one at a time from the table's reader and passes them through Line
 * and Field, so it does not gather the rows first. The summary path reads four tables into lists
 * before it writes any JSON, then fills the document by fixed column positions. It uses
 * DashboardPage's parsing helpers, so a cell gives the same number here as on the page.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Contrail.Backend;

/// <summary>
/// The page's tables as CSV (RFC 4180: every field quoted where it must be, CRLF line ends) and a
/// JSON summary of the range for other tools. A cell that a spreadsheet would take for a formula
/// (starting with =, +, -, @, a tab or a carriage return) is written with a leading apostrophe;
/// plain numbers, negative ones included, stay numbers.
/// </summary>
internal static class DashboardExport
{
    public static async Task WriteCsvAsync(Stream output, StatsStore store, DashboardTable table, DashboardQuery query, CancellationToken cancellationToken)
    {
        // leaveOpen keeps the caller's stream open. Disposal runs in reverse order: the connection
        // closes first, then the writer sends its last buffered text.
        await using var writer = new StreamWriter(output, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), 64 * 1024, leaveOpen: true);
        await writer.WriteAsync(Line(table.Headings)).ConfigureAwait(false);
        await using var connection = await store.OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        // Rows are asked for unpaged, in keeping with the page's CSV links, which carry no page
        // number.
        await foreach (var row in table.ReadAsync(connection, query, paged: false, cancellationToken, store.OpenReaderAsync).ConfigureAwait(false))
        {
            await writer.WriteAsync(Line(row)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A null field becomes an empty one, so the commas still line up with the headings.
    /// </summary>
    internal static string Line(IReadOnlyList<string?> fields)
    {
        var line = new StringBuilder();
        for (var i = 0; i < fields.Count; i++)
        {
            if (i > 0)
            {
                line.Append(',');
            }

            line.Append(Field(fields[i] ?? ""));
        }

        return line.Append("\r\n").ToString();
    }

    internal static string Field(string value)
    {
        // A number passes untouched: -5 parses and stays, while -5+A1 does not parse and becomes
        // '-5+A1.
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r'
            && !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            value = "'" + value;
        }

        // Tested after the apostrophe is added, so that it lands inside the quotes: =A1,B1 becomes
        // "'=A1,B1". A space at either end also causes quoting, since some readers trim bare
        // fields.
        return value.AsSpan().IndexOfAny(",\"\r\n") >= 0 || value.StartsWith(' ') || value.EndsWith(' ')
            ? "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\""
            : value;
    }

    public static async Task WriteSummaryAsync(Stream output, StatsStore store, DashboardQuery query, CancellationToken cancellationToken)
    {
        await using var connection = await store.OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        // The four reads run in turn on one connection and finish before the JSON writer exists,
        // so a failed query leaves no half-written document.
        var players = await DashboardTable.Players.ListAsync(connection, query, cancellationToken, store.OpenReaderAsync).ConfigureAwait(false);
        var events = await DashboardTable.Events.ListAsync(connection, query, cancellationToken).ConfigureAwait(false);
        var ads = await DashboardTable.Ads.ListAsync(connection, query, cancellationToken).ConfigureAwait(false);
        var vpn = await DashboardTable.Vpn.ListAsync(connection, query, cancellationToken).ConfigureAwait(false);

        await using var json = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteString("from", query.FromText);
        json.WriteString("to", query.ToText);
        if (query.Game is null)
        {
            json.WriteNull("game");
        }
        else
        {
            json.WriteString("game", query.Game);
        }

        json.WriteStartObject("totals");
        // Players get no total: their column counts distinct ids per day, and a sum would count
        // somebody seen on two days twice.
        json.WriteNumber("reports", players.Sum(r => DashboardPage.Number(r[6])));
        json.WriteNumber("reports_without_gaid", players.Sum(r => DashboardPage.Number(r[2])));
        json.WriteNumber("games", players.Sum(r => DashboardPage.Number(r[3])));
        json.WriteNumber("coins", players.Sum(r => DashboardPage.Number(r[4])));
        json.WriteNumber("social_logins", players.Sum(r => DashboardPage.Number(r[5])));
        json.WriteNumber("events", events.Sum(r => DashboardPage.Number(r[2])));
        json.WriteNumber("ad_impressions", ads.Sum(r => DashboardPage.Number(r[3])));
        json.WriteNumber("ad_revenue", ads.Sum(r => DashboardPage.Decimal(r[4])));
        json.WriteNumber("vpn_allowed", vpn.Sum(r => DashboardPage.Number(r[1])));
        json.WriteNumber("vpn_refused", vpn.Sum(r => DashboardPage.Number(r[2])));
        json.WriteEndObject();

        json.WriteStartArray("days");
        // Needs one row per day at most: ToDictionary throws on a repeated or null day.
        var byDay = players.ToDictionary(r => r[0]!, StringComparer.Ordinal);
        foreach (var day in query.Days)
        {
            // A day without a row leaves row null, and Number turns its missing cells into 0, so
            // quiet days still appear.
            byDay.TryGetValue(day, out var row);
            json.WriteStartObject();
            json.WriteString("day", day);
            json.WriteNumber("players", DashboardPage.Number(row?[1]));
            json.WriteNumber("reports_without_gaid", DashboardPage.Number(row?[2]));
            json.WriteNumber("games", DashboardPage.Number(row?[3]));
            json.WriteNumber("coins", DashboardPage.Number(row?[4]));
            json.WriteNumber("social_logins", DashboardPage.Number(row?[5]));
            json.WriteStartObject("events");
            foreach (var e in events.Where(e => e[0] == day))
            {
                json.WriteNumber(e[1]!, DashboardPage.Number(e[2]));
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }
}
