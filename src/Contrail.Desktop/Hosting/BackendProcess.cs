using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using Contrail.Desktop.Configuration;
using Contrail.Engine.Logging;
using Microsoft.Extensions.Configuration;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// The maker's servers as a child process of the game, on 127.0.0.1 with a free port unless
/// <c>Backend:Urls</c> says otherwise. <see cref="Begin"/> returns at once: a thread of its own
/// starts the program found beside the game and reads what it prints; <see cref="BaseAddress"/>
/// completes when it says where it listens (with null when it could not start, said in the log
/// once). The window begins it once its first frame is drawn; until then requests wait for the
/// address like any slow network. Its log lines go to the game's log under their own categories.
/// <see cref="Dispose"/> stops it in order (a stop signal, its standard input closed), and kills
/// it only when it does not end in time. A child that ends on its own is logged once, with its exit
/// code; the game goes on as with a server that is down.
/// </summary>
internal sealed partial class BackendProcess : IDisposable
{
    /// <summary>The servers' program beside the game: a native executable of this name, or this name's assembly.</summary>
    public const string ProgramName = "Contrail.Backend";

    public const string DefaultUrls = "http://127.0.0.1:0";

    /// <summary>What the servers print once they listen, followed by their base address.</summary>
    public const string ListeningPrefix = "Listening on ";

    /// <summary>How the servers print a log entry of theirs: "LOG Level category message".</summary>
    public const string LogPrefix = "LOG ";

    /// <summary>The category of the lines the servers print in no other shape.</summary>
    public const string Category = "Contrail.Backend";

    /// <summary>How long the servers are given to stop in order before they are killed.</summary>
    public TimeSpan StopWait { get; internal set; } = TimeSpan.FromSeconds(5);

    private const int SigTerm = 15;

    // Where Linux has it: the child is told to stop (SIGTERM) when the thread that started it
    // ends, so even a killed game leaves no server behind.
    private static readonly string[] ParentDeathTools = ["/usr/bin/setpriv", "/bin/setpriv"];

    private readonly TaskCompletionSource<Uri?> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<int?> _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private readonly ProcessStartInfo? _start;
    private readonly string _program;
    private Process? _process;
    private Thread? _thread;
    private bool _stopping;
    private int _begun;

    private BackendProcess(ProcessStartInfo? start, string program)
    {
        _start = start;
        _program = program;
    }

    /// <summary>The servers' base address, ending in "/", once they listen; null when they did not start.</summary>
    public Task<Uri?> BaseAddress => _address.Task;

    /// <summary>Completes when the child has ended, with its exit code (null when none was started).</summary>
    public Task<int?> Exited => _exited.Task;

    /// <summary>How the child is started; null when its program is missing.</summary>
    internal ProcessStartInfo? StartInfo => _start;

    /// <summary>The child's process id once started.</summary>
    public int? ProcessId
    {
        get
        {
            lock (_gate)
            {
                return _process?.Id;
            }
        }
    }

    /// <summary>
    /// The settings of the servers' start, checked before anything starts: whether they start
    /// (<c>Backend:Embedded</c>, true or false) and where they listen (<c>Backend:Urls</c>). Throws
    /// <see cref="SettingsException"/> with one line naming the key and the value.
    /// </summary>
    public static bool CheckSettings(IConfiguration configuration)
    {
        var raw = configuration["Backend:Embedded"];
        var embedded = true;
        if (!string.IsNullOrWhiteSpace(raw) && !bool.TryParse(raw.Trim(), out embedded))
        {
            throw new SettingsException($"The setting \"Backend:Embedded\" must be true or false (got \"{raw}\").");
        }

        _ = CheckUrls(configuration["Backend:Urls"]);
        return embedded;
    }

    /// <summary>
    /// The addresses the servers are to listen on: empty means <see cref="DefaultUrls"/>; otherwise one
    /// or more http(s) addresses separated by ";", each a scheme, an IP address or "localhost", and a
    /// port (not 0 for "localhost"), nothing else. A host name or a wildcard would have the servers listen on every interface,
    /// wider than asked, so it is refused with the rest of what cannot be used.
    /// </summary>
    public static string CheckUrls(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return DefaultUrls;
        }

        var parts = value.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !parts.All(IsUsableAddress))
        {
            throw new SettingsException($"The setting \"Backend:Urls\" must be one or more addresses of this machine such as \"{DefaultUrls}\" (scheme, IP address or localhost, port), separated by \";\" (got \"{OneLine(value)}\").");
        }

        return string.Join(';', parts);
    }

    /// <summary>
    /// The servers with the game's settings, not started yet: every <c>Backend:*</c> setting but
    /// <c>Embedded</c>, the contact address of the consent texts, and the data folder (their current
    /// folder too). The program is looked for in <paramref name="programFolder"/> (the game's own
    /// folder unless given).
    /// </summary>
    public static BackendProcess Create(IConfiguration configuration, string dataFolder, string? programFolder = null)
    {
        var folder = programFolder ?? AppContext.BaseDirectory;
        var urls = CheckUrls(configuration["Backend:Urls"]);
        var (fileName, leading) = Locate(folder);
        if (fileName is null)
        {
            return new BackendProcess(null, Path.Combine(folder, ProgramName));
        }

        var start = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dataFolder,
            CreateNoWindow = true,
        };
        var program = leading.Count > 0 ? leading[^1] : fileName;
        var tool = OperatingSystem.IsLinux() ? ParentDeathTools.FirstOrDefault(File.Exists) : null;
        if (tool is not null)
        {
            start.FileName = tool;
            foreach (var argument in new[] { "--pdeathsig", "TERM", "--", fileName })
            {
                start.ArgumentList.Add(argument);
            }
        }
        else
        {
            start.FileName = fileName;
        }

        foreach (var argument in leading)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var argument in Arguments(configuration, dataFolder, urls))
        {
            start.ArgumentList.Add(argument);
        }

        // A connection string may carry a password: the environment is the child's alone to read,
        // where its command line is anyone's on the machine.
        if (configuration["Backend:Database"] is { Length: > 0 } database)
        {
            start.Environment["Backend__Database"] = database;
        }

        return new BackendProcess(start, program);
    }

    /// <summary>The command line the servers get, after the program: every setting as --Key=value.</summary>
    internal static List<string> Arguments(IConfiguration configuration, string dataFolder, string urls)
    {
        var arguments = new List<string>
        {
            "--Backend:Urls=" + urls,
            "--Backend:ParentProcessId=" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Data:Directory=" + dataFolder,
        };
        foreach (var (key, value) in configuration.GetSection("Backend").AsEnumerable().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value is null || Passed(key))
            {
                continue;
            }

            arguments.Add($"--{key}={value}");
        }

        if (configuration["Consent:ContactEmail"] is { } contact)
        {
            arguments.Add("--Consent:ContactEmail=" + contact);
        }

        return arguments;

        static bool Passed(string key) =>
            key.Equals("Backend:Embedded", StringComparison.OrdinalIgnoreCase)
            || key.Equals("Backend:Urls", StringComparison.OrdinalIgnoreCase)
            || key.Equals("Backend:ParentProcessId", StringComparison.OrdinalIgnoreCase)
            || key.Equals("Backend:Database", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The program in <paramref name="folder"/>: the servers' assembly, started with the dotnet host
    /// that runs the game (a build's output, where the executable beside it is only a launcher that
    /// looks for an installed runtime), else the native executable (the player's copy). Answers the
    /// file to start and what goes before the settings on its command line; null when neither is there.
    /// </summary>
    internal static (string? FileName, List<string> Leading) Locate(string folder)
    {
        var assembly = Path.Combine(folder, ProgramName + ".dll");
        if (File.Exists(assembly) && DotnetHost() is { } host)
        {
            return (host, [assembly]);
        }

        var native = Path.Combine(folder, OperatingSystem.IsWindows() ? ProgramName + ".exe" : ProgramName);
        return File.Exists(native) ? (native, []) : (null, []);
    }

    /// <summary>Starts the servers (once; later calls do nothing).</summary>
    public void Begin()
    {
        if (Interlocked.Exchange(ref _begun, 1) != 0)
        {
            return;
        }

        if (_start is null)
        {
            Log.Error($"The maker's servers cannot start: their program \"{_program}\" is not beside the game. Consent texts, the VPN check and the progress stats are unavailable in this run.");
            Complete(null, null);
            return;
        }

        // The thread lives as long as the child: where the child is told of its parent's end, the
        // parent is this thread.
        _thread = new Thread(Run) { IsBackground = true, Name = "Maker's servers" };
        _thread.Start();
    }

    /// <summary>Stops the servers in order (or kills them after <see cref="StopWait"/>, said in the log); waits for them to end.</summary>
    public void Dispose()
    {
        Process? process;
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }

            _stopping = true;
            process = _process;
        }

        if (process is null)
        {
            Complete(null, null);
            return;
        }

        if (!_address.Task.IsCompleted)
        {
            Log.Info("The maker's servers: the run ended before they were listening.");
        }

        if (!HasExited(process))
        {
            try
            {
                if (!OperatingSystem.IsWindows())
                {
                    _ = Kill(process.Id, SigTerm);
                }

                process.StandardInput.Close();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                // It is ending already.
            }

            if (!process.WaitForExit(StopWait))
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (Exception e) when (e is InvalidOperationException or Win32Exception)
                {
                    // It ended between the two.
                }

                process.WaitForExit();
                Log.Warning($"The maker's servers did not stop within {StopWait.TotalSeconds:0.#} s of the stop signal and were killed.");
            }
        }

        // The reader has the last lines; it ends with the child's output.
        _thread?.Join(StopWait);
        Complete(null, SafeExitCode(process));
    }

    private void Run()
    {
        Process process;
        lock (_gate)
        {
            if (_stopping)
            {
                Complete(null, null);
                return;
            }

            try
            {
                process = Process.Start(_start!)!;
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
            {
                Log.Error($"The maker's servers cannot start: \"{_program}\" did not run ({e.Message}). Consent texts, the VPN check and the progress stats are unavailable in this run.");
                Complete(null, null);
                return;
            }

            _process = process;
        }

        var errors = ReadErrors(process.StandardError);
        try
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                OnOutput(line);
            }
        }
        catch (IOException)
        {
            // The pipe broke with the child.
        }

        process.WaitForExit();
        errors.Wait(StopWait);
        var code = SafeExitCode(process);
        bool stopping;
        lock (_gate)
        {
            stopping = _stopping;
        }

        if (!stopping)
        {
            Log.Error(_address.Task.IsCompleted
                ? $"The maker's servers ended unexpectedly (exit code {code}); consent texts, the VPN check and the progress stats are unavailable for the rest of this run."
                : $"The maker's servers could not start (exit code {code}); consent texts, the VPN check and the progress stats are unavailable in this run.");
        }

        Complete(null, code);
    }

    private void OnOutput(string line)
    {
        if (line.StartsWith(LogPrefix, StringComparison.Ordinal) && TryForward(line.AsSpan(LogPrefix.Length)))
        {
            return;
        }

        if (!_address.Task.IsCompleted && line.StartsWith(ListeningPrefix, StringComparison.Ordinal)
            && Uri.TryCreate(line[ListeningPrefix.Length..].Trim(), UriKind.Absolute, out var address)
            && address.Scheme is "http" or "https")
        {
            Log.Info($"The maker's servers listen on {address} (process {ProcessId}).");
            _address.TrySetResult(address);
            return;
        }

        Log.Write(Category, LogLevel.Info, line);
    }

    /// <summary>"Level category message": the entry under its own category; false for any other shape.</summary>
    internal static bool TryForward(ReadOnlySpan<char> entry)
    {
        if (!TryParseEntry(entry, out var level, out var category, out var message))
        {
            return false;
        }

        Log.Write(category, level, message);
        return true;
    }

    internal static bool TryParseEntry(ReadOnlySpan<char> entry, out LogLevel level, out string category, out string message)
    {
        level = LogLevel.Info;
        category = string.Empty;
        message = string.Empty;
        var space = entry.IndexOf(' ');
        if (space <= 0)
        {
            return false;
        }

        LogLevel? mapped = entry[..space] switch
        {
            "Trace" or "Debug" or "Information" => LogLevel.Info,
            "Warning" => LogLevel.Warning,
            "Error" or "Critical" => LogLevel.Error,
            _ => null,
        };
        var rest = entry[(space + 1)..];
        var categoryEnd = rest.IndexOf(' ');
        if (mapped is null || categoryEnd <= 0)
        {
            return false;
        }

        level = mapped.Value;
        category = rest[..categoryEnd].ToString();
        message = rest[(categoryEnd + 1)..].ToString();
        return true;
    }

    private static Task ReadErrors(StreamReader errors) =>
        Task.Run(() =>
        {
            try
            {
                while (errors.ReadLine() is { } line)
                {
                    Log.Write(Category, LogLevel.Warning, line);
                }
            }
            catch (IOException)
            {
                // The pipe broke with the child.
            }
        });

    private void Complete(Uri? address, int? exitCode)
    {
        _address.TrySetResult(address);
        _exited.TrySetResult(exitCode);
    }

    private static bool HasExited(Process process)
    {
        try
        {
            return process.HasExited;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    private static int? SafeExitCode(Process process)
    {
        try
        {
            return process.HasExited ? process.ExitCode : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string OneLine(string value) =>
        string.Concat(value.Select(c => char.IsControl(c) ? '?' : c));

    private static bool IsUsableAddress(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || uri.UserInfo.Length > 0 || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return false;
        }

        // The text as given must name the same port it parsed to (no "http://127.0.0.1:" with a default port slipped in).
        var authority = text[(text.IndexOf("//", StringComparison.Ordinal) + 2)..].TrimEnd('/');
        if (!authority.EndsWith(":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal))
        {
            return false;
        }

        // "localhost" is two addresses, which cannot share one free port chosen for them.
        return uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6
            ? IPAddress.TryParse(uri.DnsSafeHost, out _)
            : uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase) && uri.Port != 0;
    }

    /// <summary>The dotnet host running this program, the one the dotnet command named, or the one beside the runtime.</summary>
    private static string? DotnetHost()
    {
        var name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        if (Environment.ProcessPath is { } self && Path.GetFileName(self).Equals(name, StringComparison.OrdinalIgnoreCase))
        {
            return self;
        }

        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } named && File.Exists(named))
        {
            return named;
        }

        // .../dotnet/shared/Microsoft.NETCore.App/<version>/ holds the runtime; the host is in .../dotnet/.
        var runtime = RuntimeEnvironment.GetRuntimeDirectory();
        if (!string.IsNullOrEmpty(runtime))
        {
            var root = Directory.GetParent(runtime.TrimEnd(Path.DirectorySeparatorChar))?.Parent?.Parent;
            var candidate = root is null ? null : Path.Combine(root.FullName, name);
            if (candidate is not null && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
