using System.CommandLine;

namespace Contrail.Desktop.Hosting;

/// <summary>What a command line came to: options to run with, usage errors, or a request for help or the version.</summary>
public sealed record CommandLineOutcome(ParseResult ParseResult, HostOptions? Options, IReadOnlyList<string> Errors)
{
    public bool IsUsageError => Errors.Count > 0;

    /// <summary>The line asked for help or the version: invoke <see cref="ParseResult"/> to answer it.</summary>
    public bool IsInformationRequest => Errors.Count == 0 && Options is null;
}
