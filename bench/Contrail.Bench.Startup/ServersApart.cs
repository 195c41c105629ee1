using System.Diagnostics;

namespace Contrail.Bench.Startup;

/// <summary>
/// The maker's servers of the game's folder, started by the benchmark as a program of their own, so
/// the game can be measured talking to the same servers without having started them.
/// </summary>
internal sealed class ServersApart : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly DirectoryInfo _data;

    private ServersApart(Process process, DirectoryInfo data, Uri address)
    {
        _process = process;
        _data = data;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The game's settings that send every request to these servers, with none started by the game.</summary>
    public string[] GameArguments =>
    [
        "--Backend:Embedded=false",
        // As the game counts the servers it starts: reachable.
        "--Network:Reachability=Reachable",
        "--Endpoints:ConsentData=" + new Uri(Address, "gdpr_consent_games_2/gdpr_game_data_vel.json"),
        "--Endpoints:PublisherConsentData=" + new Uri(Address, "public-lantern/docs/gdpr_consent.json"),
        "--Endpoints:VpnCheck=" + new Uri(Address, "c/s"),
        "--Endpoints:Stats=" + new Uri(Address, "games/"),
    ];

    public static ServersApart Start(string gameProgram)
    {
        var program = Path.Combine(Path.GetDirectoryName(gameProgram)!, "Contrail.Backend");
        var data = Directory.CreateTempSubdirectory("contrail-servers-apart-");
        var startInfo = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = data.FullName,
        };
        foreach (var argument in new[] { "--urls=http://127.0.0.1:0", "--Backend:Urls=http://127.0.0.1:0", "--Data:Directory=" + data.FullName })
        {
            startInfo.ArgumentList.Add(argument);
        }

        var process = Process.Start(startInfo)!;
        _ = process.StandardError.ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Timeout && process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                // The rest of what it prints is drained, so it never blocks on a full pipe.
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServersApart(process, data, new Uri(line["Listening on ".Length..].Trim()));
            }
        }

        process.Kill();
        throw new InvalidOperationException($"{program} did not say where it listens.");
    }

    public void Dispose()
    {
        _process.Kill();
        _process.WaitForExit(Timeout);
        _process.Dispose();
        _data.Delete(recursive: true);
    }
}
