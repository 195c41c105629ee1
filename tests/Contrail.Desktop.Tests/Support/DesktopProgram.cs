using System.Diagnostics;

namespace Contrail.Desktop.Tests.Support;

/// <summary>Runs the built program as a child process (dotnet Contrail.Desktop.dll ...), bounded by a timeout.</summary>
public static class DesktopProgram
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>The program as its own build left it, beside its deps and runtime files and its appsettings.json.</summary>
    public static string AssemblyPath
    {
        get
        {
            // The tests run from tests/Contrail.Desktop.Tests/bin/<Configuration>/<framework>/.
            var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = testOutput.Name;
            var configuration = testOutput.Parent!.Name;
            var path = Path.Combine(RepositoryRoot, "src", "Contrail.Desktop", "bin", configuration, framework, "Contrail.Desktop.dll");
            return File.Exists(path) ? path : throw new InvalidOperationException($"{path} is missing; build src/Contrail.Desktop first.");
        }
    }

    /// <summary>The folder of Contrail.slnx above the tests' own.</summary>
    private static string RepositoryRoot
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Contrail.slnx")))
            {
                root = root.Parent;
            }

            return root?.FullName ?? throw new InvalidOperationException($"No Contrail.slnx above {AppContext.BaseDirectory}.");
        }
    }

    /// <summary>
    /// Runs the program with <paramref name="arguments"/>. The child sees no CONTRAIL_ variable and
    /// no DISPLAY of the test's own environment, only those in <paramref name="environment"/>.
    /// </summary>
    public static ChildRun Run(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var startInfo = StartInfo(arguments, environment ?? new Dictionary<string, string>());
        using var process = Process.Start(startInfo)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The program did not finish within {Timeout.TotalSeconds} s.{Environment.NewLine}stderr so far: {(errors.IsCompleted ? errors.Result : "(still open)")}");
        }

        // The streams close when the process ends; the waits only collect what is left.
        output.Wait(Timeout);
        errors.Wait(Timeout);
        return new ChildRun(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// The variable that names another copy of the program to test instead of the build's own, an
    /// executable started as it is (the player's copy: <c>dotnet publish src/Contrail.Desktop
    /// -p:PublishProfile=Player -o player</c>, then CONTRAIL_TEST_PROGRAM=player/Contrail.Desktop); a
    /// relative path is taken from the repository's root, where the README's commands run.
    /// </summary>
    public const string ProgramVariable = "CONTRAIL_TEST_PROGRAM";

    /// <summary>
    /// How the program is started with <paramref name="arguments"/>: the build's assembly through the
    /// dotnet host, or the executable that <see cref="ProgramVariable"/> names. The child sees no
    /// CONTRAIL_ variable and no DISPLAY of the test's own environment, only those in <paramref name="environment"/>.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment)
    {
        var other = Environment.GetEnvironmentVariable(ProgramVariable);
        var startInfo = new ProcessStartInfo(string.IsNullOrEmpty(other) ? DotnetHost() : Path.GetFullPath(other, RepositoryRoot))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (string.IsNullOrEmpty(other))
        {
            startInfo.ArgumentList.Add(AssemblyPath);
        }

        foreach (var argument in arguments)
        {
            startInfo.ArgumentList.Add(argument);
        }

        foreach (var name in startInfo.Environment.Keys.ToList())
        {
            if (name.StartsWith("CONTRAIL_", StringComparison.OrdinalIgnoreCase) || name == "DISPLAY")
            {
                startInfo.Environment.Remove(name);
            }
        }

        foreach (var (name, value) in environment)
        {
            startInfo.Environment[name] = value;
        }

        return startInfo;
    }

    private static string DotnetHost()
    {
        // Set by the dotnet command for the processes it starts, the test host among them.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
