/*
 * Starts the server as a process of its own and checks its exit code, its output and the database
 * file it leaves. The first test goes through BackendProcess; the other two build the dotnet
 * command line themselves, because they need arguments that make the start fail or a standard
 * input they can close. xUnit creates a new instance for each case, so each gets its own _folder,
 * which Dispose deletes. The file is read only after the process has ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Contrail.Backend.Load;

namespace Contrail.Backend.Tests;

/// <summary>The server run alone, as the maker runs it: how it ends.</summary>
public sealed class StandaloneServerTests : IDisposable
{
    /// <summary>
    /// One limit for a whole process run: the token made from it covers the output reads as well as
    /// the wait for exit where both use it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("contrail-backend-alone-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public async Task A_stop_signal_lets_the_answered_reports_into_the_file_and_ends_with_zero()
    {
        var database = Path.Combine(_folder.FullName, "backend.db");
        using var backend = await BackendProcess.StartAsync(database);
        using var http = new HttpClient { BaseAddress = backend.BaseAddress };
        for (var i = 0; i < 5; i++)
        {
            using var response = await http.GetAsync($"games/progress?game_id=alone&gaid=stop-{i}&score={i}");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        Assert.Equal(0, await backend.TerminateAsync());

        var (integrity, gaids) = StoredReports.Read(database);
        Assert.Equal("ok", integrity);
        // Compared as sets, so the order in which the reports were committed does not matter.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"stop-{i}").ToHashSet(), gaids);
        // A missing or empty -wal file passes. SQLite folds the write-ahead log into the main file
        // when the last connection closes properly, so leftover bytes point to a close that did
        // not happen.
        Assert.False(File.Exists(database + "-wal") && new FileInfo(database + "-wal").Length > 0, "the file was not closed");
    }

    /// <summary>
    /// Exit code 1 stands for an address that cannot be bound, 2 for a setting that is refused. The
    /// word "port" is no argument for the server: it makes the test hand over a port that is
    /// already in use.
    /// </summary>
    [Theory]
    [InlineData("port", 1, "Cannot listen on")]
    [InlineData("--Backend:Synchronous=Sometimes", 2, "Settings error: Backend:Synchronous")]
    [InlineData("--Logging:LogLevel:Default=Loud", 2, "Settings error: Logging:LogLevel:Default")]
    [InlineData("--urls=nonsense", 2, "Settings error: urls is 'nonsense'")]
    [InlineData("--Backend:Urls=nonsense", 2, "Settings error: Backend:Urls is 'nonsense'")]
    [InlineData("--Backend:Urls=http://[::1:6201", 2, "Settings error: Backend:Urls is 'http://[::1:6201'")]
    [InlineData("--Backend:Urls=http://backend.example:6201", 2, "Settings error: Backend:Urls is 'http://backend.example:6201'")]
    [InlineData("--Backend:ParentProcessId=me", 2, "Settings error: Backend:ParentProcessId")]
    [InlineData("--Backend:Urls=http://localhost:0", 2, "Settings error: Backend:Urls is 'http://localhost:0'")]
    public async Task A_start_that_cannot_succeed_ends_with_a_message_and_its_own_exit_code(string problem, int exitCode, string message)
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends,
        // so the server cannot bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        // The settings cases get port 0, so an occupied port cannot be what stops them.
        var port = problem == "port" ? ((IPEndPoint)taken.LocalEndpoint).Port : 0;
        // The dotnet CLI sets DOTNET_HOST_PATH to the host it runs on; when it is missing or
        // empty, dotnet is looked up on PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(BackendServer).Assembly.Location);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        start.ArgumentList.Add($"--Backend:DataDirectory={_folder.FullName}");
        // Added after the good --urls pair, so in the --urls=nonsense case the later value is the
        // one that counts.
        if (problem != "port")
        {
            start.ArgumentList.Add(problem);
        }

        using var process = Process.Start(start)!;
        // Both pipes are read from before the wait: a child that fills an unread pipe blocks on
        // its next write and would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Bound);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The kill comes first because the output task completes only when the process closes
            // its end of the pipe.
            process.Kill();
            Assert.Fail($"The server was still running: {await output}");
        }

        Assert.Equal(exitCode, process.ExitCode);
        Assert.Contains(message, await errors, StringComparison.Ordinal);
        // A single line on standard error means the user sees the message alone; a stack trace
        // would add lines and fail here.
        Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("Listening on", await output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Started_by_a_parent_it_logs_one_line_per_entry_and_ends_in_order_when_the_parent_lets_go()
    {
        // This path is never passed to the server: it gets only the data folder and is expected to
        // create backend.db there.
        var database = Path.Combine(_folder.FullName, "backend.db");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _folder.FullName,
        };
        // The parent id is that of this test process, which lives on, so the server's end below
        // cannot come from the parent having exited, only from the closed pipe.
        foreach (var argument in new[]
        {
            typeof(BackendServer).Assembly.Location, "--Backend:Urls=http://127.0.0.1:0", $"--Backend:ParentProcessId={Environment.ProcessId}",
            $"--Data:Directory={_folder.FullName}", "--Consent:ContactEmail=parent@example.org",
        })
        {
            start.ArgumentList.Add(argument);
        }

        // The game's own settings file may lie in the folder the server runs in: never the server's.
        File.WriteAllText(Path.Combine(_folder.FullName, "appsettings.json"), """{ "Backend": { "Urls": "nonsense", "Database": "/nowhere/x.db" } }""");
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        Uri? address = null;
        using var timeout = new CancellationTokenSource(Bound);
        // The loop also ends with address still null when the output closes early, which the
        // NotNull check turns into a failure; a silent server runs into the timeout.
        while (address is null && await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            lines.Add(line);
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                // With port 0 requested, the real port is known only from this line: the text
                // after the prefix is the whole address.
                address = new Uri(line["Listening on ".Length..]);
            }
        }

        Assert.NotNull(address);
        using (var http = new HttpClient { BaseAddress = address })
        {
            using var response = await http.GetAsync("games/progress?game_id=child&gaid=before-the-end");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // The parent's end closes the pipe it held.
        process.StandardInput.Close();
        var rest = await process.StandardOutput.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        lines.AddRange(rest.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(0, process.ExitCode);
        // An entry containing a line break would be split in two here, and its second half,
        // lacking the LOG prefix, would not match the pattern.
        Assert.All(lines.Where(line => !line.StartsWith("Listening on ", StringComparison.Ordinal)), line =>
            Assert.Matches(@"^LOG (Trace|Debug|Information|Warning|Error|Critical) \S+ [^\r\n]*$", line));
        Assert.Contains(lines, line => line.StartsWith("LOG Information Contrail.Backend Backend listening on ", StringComparison.Ordinal));
        Assert.Contains(lines, line => line.StartsWith("LOG Information Contrail.Backend.Stats Stats database ", StringComparison.Ordinal));
        Assert.Equal(["before-the-end"], StoredReports.Read(database).Gaids);
    }
}
