using System.Globalization;

namespace Contrail.Bench.Startup;

/// <summary>
/// Where a running process's resident memory is, read from /proc: the status totals, then the
/// resident size of each mapped file (and of the anonymous kinds) largest first, so a change in the
/// peak can be traced to a library, the managed heap or the compiled code.
/// </summary>
internal static class MemoryBreakdown
{
    private static readonly string[] StatusKeys = ["VmHWM:", "VmRSS:", "RssAnon:", "RssFile:", "RssShmem:", "Threads:"];

    /// <summary>The report of process <paramref name="pid"/>, <paramref name="top"/> mappings long; empty when /proc cannot be read.</summary>
    public static string Read(int pid, int top)
    {
        try
        {
            var status = File.ReadLines($"/proc/{pid}/status")
                .Where(line => StatusKeys.Any(key => line.StartsWith(key, StringComparison.Ordinal)))
                .Select(line => string.Join(' ', line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries)));
            var sizes = ResidentByMapping(File.ReadLines($"/proc/{pid}/smaps")).OrderByDescending(entry => entry.Value).ToList();
            var lines = new List<string> { string.Join(", ", status) };
            lines.AddRange(sizes.Take(top)
                .Select(entry => $"{(entry.Value / 1024.0).ToString("0.0", CultureInfo.InvariantCulture),7} MiB  {entry.Key}"));
            var rest = sizes.Skip(top).ToList();
            if (rest.Count > 0)
            {
                lines.Add($"{(rest.Sum(entry => entry.Value) / 1024.0).ToString("0.0", CultureInfo.InvariantCulture),7} MiB  ({rest.Count} more mappings)");
            }

            return string.Join('\n', lines);
        }
        catch (IOException)
        {
            return "";
        }
        catch (UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>Kilobytes resident per mapping name ("[anon]" for unnamed ones) from smaps text.</summary>
    internal static Dictionary<string, long> ResidentByMapping(IEnumerable<string> smaps)
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        var current = "[anon]";
        foreach (var line in smaps)
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0)
            {
                continue;
            }

            if (fields[0].Contains('-', StringComparison.Ordinal) && !fields[0].EndsWith(':'))
            {
                // A mapping's header: address range, permissions, offset, device, inode, then the name if any.
                current = fields.Length > 5 ? string.Join(' ', fields.Skip(5)) : "[anon]";
                continue;
            }

            if (fields[0] == "Rss:" && fields.Length > 1 && long.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kilobytes))
            {
                sizes[current] = sizes.GetValueOrDefault(current) + kilobytes;
            }
        }

        return sizes;
    }
}
