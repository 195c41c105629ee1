using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Contrail.Backend;

/// <summary>
/// The maker's overview page. Everything shown comes from players' devices, so every value goes
/// through the HTML encoder, and the page forbids scripts outright as a second fence.
/// </summary>
internal static class DashboardPage
{
    internal const int Rows = 50;
    internal const int MaxShownValueLength = 300;

    public const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";

    /// <returns>The page, and whether the database could be read.</returns>
    public static async Task<(string Html, bool Ok)> RenderAsync(StatsStore store, CancellationToken cancellationToken)
    {
        var html = new StringBuilder(16 * 1024);
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Contrail stats</title>")
            .Append("<style>body{font-family:sans-serif;margin:1.5em}table{border-collapse:collapse;margin-bottom:2em}")
            .Append("td,th{border:1px solid #ccc;padding:.2em .5em;text-align:left;vertical-align:top}")
            .Append("td.pairs{max-width:50em;word-break:break-all}</style></head><body><h1>Contrail stats</h1>");
        try
        {
            await using var connection = await store.OpenReaderAsync(cancellationToken).ConfigureAwait(false);
            var counts = new StringBuilder();
            await AppendCountsAsync(connection, counts, cancellationToken).ConfigureAwait(false);
            html.Append(counts);
            await TableAsync(connection, html, "Reports per day (UTC)", ["Day", "Reports"],
                "SELECT substr(received, 1, 10) AS day, COUNT(*) FROM reports GROUP BY day ORDER BY day DESC LIMIT 30", null, cancellationToken).ConfigureAwait(false);
            await TableAsync(connection, html, "Latest reports", ["Received", "game_id", "gaid", "Other pairs"],
                $"SELECT received, game_id, gaid, pairs FROM reports ORDER BY id DESC LIMIT {Rows}", 3, cancellationToken).ConfigureAwait(false);
            await TableAsync(connection, html, "Best score per advertising id", ["gaid", "Best score", "Reports with a score"],
                $"SELECT gaid, MAX(score), COUNT(*) FROM reports WHERE score IS NOT NULL GROUP BY gaid ORDER BY 2 DESC, gaid LIMIT {Rows}", null, cancellationToken).ConfigureAwait(false);
            await TableAsync(connection, html, "VPN checks", ["Received", "package", "gaid", "vd", "isValidUser"],
                $"SELECT received, package, gaid, vd, CASE is_valid_user WHEN 1 THEN 'true' ELSE 'false' END FROM vpn_checks ORDER BY id DESC LIMIT {Rows}", null, cancellationToken).ConfigureAwait(false);
            html.Append("</body></html>");
            return (html.ToString(), true);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException or TimeoutException)
        {
            html.Append("<p><strong>The stats database cannot be read: ").Append(Encode(e.Message)).Append("</strong></p></body></html>");
            return (html.ToString(), false);
        }
    }

    private static async Task AppendCountsAsync(DbConnection connection, StringBuilder html, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT (SELECT COUNT(*) FROM reports), (SELECT COUNT(*) FROM vpn_checks)";
        await using var counts = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        await counts.ReadAsync(cancellationToken).ConfigureAwait(false);
        html.Append("<p>")
            .Append(Convert.ToInt64(counts.GetValue(0), CultureInfo.InvariantCulture).ToString("N0", CultureInfo.InvariantCulture)).Append(" reports, ")
            .Append(Convert.ToInt64(counts.GetValue(1), CultureInfo.InvariantCulture).ToString("N0", CultureInfo.InvariantCulture)).Append(" VPN checks.</p>");
    }

    private static async Task TableAsync(DbConnection connection, StringBuilder html, string title, string[] headings, string sql, int? pairsColumn, CancellationToken cancellationToken)
    {
        html.Append("<h2>").Append(Encode(title)).Append("</h2><table><tr>");
        foreach (var heading in headings)
        {
            html.Append("<th>").Append(Encode(heading)).Append("</th>");
        }

        html.Append("</tr>");
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var query = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var rows = 0;
        while (await query.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            rows++;
            html.Append("<tr>");
            for (var i = 0; i < query.FieldCount; i++)
            {
                var value = query.IsDBNull(i) ? "" : Convert.ToString(query.GetValue(i), CultureInfo.InvariantCulture) ?? "";
                if (i == pairsColumn)
                {
                    html.Append("<td class=\"pairs\">").Append(Pairs(value)).Append("</td>");
                }
                else
                {
                    html.Append("<td>").Append(Encode(Shorten(value))).Append("</td>");
                }
            }

            html.Append("</tr>");
        }

        if (rows == 0)
        {
            html.Append("<tr><td colspan=\"").Append(headings.Length).Append("\">none yet</td></tr>");
        }

        html.Append("</table>");
    }

    /// <summary>The stored [name, value] pairs as encoded "name = value" lines.</summary>
    private static string Pairs(string json)
    {
        var text = new StringBuilder();
        try
        {
            using var document = JsonDocument.Parse(json);
            foreach (var pair in document.RootElement.EnumerateArray())
            {
                if (text.Length > 0)
                {
                    text.Append("<br>");
                }

                text.Append(Encode(Shorten(pair[0].GetString() ?? ""))).Append(" = ").Append(Encode(Shorten(pair[1].GetString() ?? "")));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IndexOutOfRangeException)
        {
            return Encode(Shorten(json));
        }

        return text.ToString();
    }

    private static string Shorten(string value) =>
        value.Length <= MaxShownValueLength ? value : string.Concat(value.AsSpan(0, MaxShownValueLength), " … (", value.Length.ToString(CultureInfo.InvariantCulture), " characters)");

    private static string Encode(string value) => HtmlEncoder.Default.Encode(value);
}
