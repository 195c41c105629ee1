/*
 * Runs the server as a separate process and checks how that process ends. One test stores five
 * reports, asks the process to stop, and then reads the database file to see that they arrived.
 * The other starts the process with something that prevents a start and compares exit code, error
 * text and output. Both keep their data in a temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Contrail.Backend.Load;

namespace Contrail.Backend.Tests;

/// <summary>The server run alone, as the maker runs it: how it ends.</summary>
public sealed class StandaloneServerTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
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

        // The process must have ended before the file is read: only then are the waiting reports
        // written and the file closed.
        Assert.Equal(0, await backend.TerminateAsync());

        var (integrity, gaids) = StoredReports.Read(database);
        Assert.Equal("ok", integrity);
        // Compared as a set, stop-0 to stop-4, so the order of the rows does not matter.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"stop-{i}").ToHashSet(), gaids);
        // SQLite removes the -wal file when the last connection closes cleanly. A missing or empty
        // one passes; one with content fails.
        Assert.False(File.Exists(database + "-wal") && new FileInfo(database + "-wal").Length > 0, "the file was not closed");
    }

    [Theory]
    [InlineData("port", 1, "Cannot listen on")]
    [InlineData("--Backend:Synchronous=Sometimes", 2, "Settings error: Backend:Synchronous")]
    [InlineData("--Logging:LogLevel:Default=Loud", 2, "Settings error: Logging:LogLevel:Default")]
    public async Task A_start_that_cannot_succeed_ends_with_a_message_and_its_own_exit_code(string problem, int exitCode, string message)
    {
        // Port 0 lets the system pick a free port. The listener holds it until the test ends, so
        // in the "port" case the server finds it occupied.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = problem == "port" ? ((IPEndPoint)taken.LocalEndpoint).Port : 0;
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable; when unset or
        // empty, "dotnet" is looked up on the path.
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
        // "port" only marks the case; the other values are themselves the faulty argument.
        if (problem != "port")
        {
            start.ArgumentList.Add(problem);
        }

        using var process = Process.Start(start)!;
        // Both streams are read from the start, since a child that fills a redirected pipe nobody
        // reads would block and not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Bound);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the process closes its end of the pipes, which lets the pending read of the
            // output finish for the message.
            process.Kill();
            Assert.Fail($"The server was still running: {await output}");
        }

        Assert.Equal(exitCode, process.ExitCode);
        Assert.Contains(message, await errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Listening on", await output, StringComparison.Ordinal);
    }
}
