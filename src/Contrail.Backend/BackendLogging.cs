using System.Runtime.CompilerServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Contrail.Backend;

/// <summary>
/// The server's loggers, filtered by the <c>Logging</c> section as any .NET program's are
/// (<c>Logging:LogLevel:{category}</c>, and <c>Logging:{provider}:LogLevel:{category}</c> for one
/// provider; "Default" for every category). Inside another program the factory is put together
/// by hand: the usual builder would bring a dependency-injection container and the options
/// machinery into the game's process for the sake of one filter list.
/// </summary>
internal static class BackendLogging
{
    /// <summary>Lines go to <paramref name="log"/> when given, else to the console when <paramref name="console"/>, else nowhere.</summary>
    public static ILoggerFactory Create(IConfiguration settings, BackendLog? log, bool console)
    {
        var section = settings.GetSection("Logging");
        // Read first in every case, so that a level nobody knows is a settings error and not a crash.
        var filters = Filters(section);
        if (log is null && console)
        {
            return WithConsole(section);
        }

        ILoggerProvider[] providers = log is null ? [] : [new CallbackLoggerProvider(log)];
        return new LoggerFactory(providers, filters);
    }

    /// <summary>The rules the standard configuration reader makes of the section; a level it does not know is a settings error.</summary>
    internal static LoggerFilterOptions Filters(IConfigurationSection logging)
    {
        // The level of a category no rule names, as the standard logging setup has it.
        var options = new LoggerFilterOptions { MinLevel = LogLevel.Information };
        foreach (var child in logging.GetChildren())
        {
            if (child.Key.Equals("LogLevel", StringComparison.OrdinalIgnoreCase))
            {
                AddRules(options, child, provider: null);
            }
            else
            {
                AddRules(options, child.GetSection("LogLevel"), child.Key);
            }
        }

        return options;
    }

    private static void AddRules(LoggerFilterOptions options, IConfigurationSection levels, string? provider)
    {
        foreach (var entry in levels.GetChildren())
        {
            if (entry.Value is null)
            {
                continue;
            }

            if (!Enum.TryParse<LogLevel>(entry.Value, ignoreCase: true, out var level) || !Enum.IsDefined(level))
            {
                throw new BackendSettingsException($"{entry.Path} is '{entry.Value}': expected Trace, Debug, Information, Warning, Error, Critical or None.");
            }

            var category = entry.Key.Equals("Default", StringComparison.OrdinalIgnoreCase) ? null : entry.Key;
            options.Rules.Add(new LoggerFilterRule(provider, category, level, filter: null));
        }
    }

    /// <summary>Running alone, with a console of its own; kept apart so an embedded server never loads the console logger.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ILoggerFactory WithConsole(IConfigurationSection section) =>
        LoggerFactory.Create(logging =>
        {
            logging.AddConfiguration(section);
            logging.AddSimpleConsole(console => console.SingleLine = true);
        });
}
