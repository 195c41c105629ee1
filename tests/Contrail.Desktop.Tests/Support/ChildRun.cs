namespace Contrail.Desktop.Tests.Support;

/// <summary>How a run of the program ended.</summary>
public sealed record ChildRun(int ExitCode, string StandardOutput, string StandardError)
{
    public override string ToString() => $"exit {ExitCode}{Environment.NewLine}stdout:{Environment.NewLine}{StandardOutput}{Environment.NewLine}stderr:{Environment.NewLine}{StandardError}";
}
