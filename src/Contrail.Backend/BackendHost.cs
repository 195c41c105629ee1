using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.HostFiltering;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Contrail.Backend;

/// <summary>The server as an ASP.NET Core application: its settings, services, limits and routes.</summary>
public static class BackendHost
{
    /// <summary>The server's own settings file beside the program; never "appsettings.json", which may be the game's.</summary>
    public const string SettingsFileName = "backend.appsettings.json";

    private const string DefaultsResource = "Contrail.Backend.appsettings.json";

    /// <summary>Running as a program: exit 0 after a stop, 1 when the address is taken, 2 for unusable settings.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        BackendOptions options;
        try
        {
            (app, options) = Build(args, overrides: null, log: null);
        }
        catch (BackendSettingsException e)
        {
            Console.Error.WriteLine($"Settings error: {OneLine(e.Message)}");
            return 2;
        }

        await using (app)
        {
            try
            {
                await app.StartAsync();
            }
            catch (BackendSettingsException e)
            {
                Console.Error.WriteLine($"Settings error: {OneLine(e.Message)}");
                return 2;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                // Most often the port is taken by another program (or below 1024 without the right).
                Console.Error.WriteLine($"Cannot listen on {string.Join(";", options.Urls.Select(ListenAddresses.ForKestrel))}: {OneLine(e.Message)}");
                return 1;
            }

            // One plain line that the game and scripts read to find a server started on port 0.
            Console.Out.Write($"Listening on {BaseAddressOf(app)}\n");
            Console.Out.Flush();
            await app.WaitForShutdownAsync();
        }

        return 0;
    }

    /// <summary>
    /// The application, not started. <paramref name="overrides"/> (inside another program) is laid
    /// over the defaults in place of the settings file, the environment and the command line; with
    /// <paramref name="log"/> every entry goes there instead of the console. <paramref name="configure"/>
    /// (tests) runs last before the application is built, so its services replace the server's.
    /// </summary>
    internal static (WebApplication App, BackendOptions Options) Build(string[] args, IConfiguration? overrides, BackendLog? log, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });

        var configuration = builder.Configuration;
        configuration.Sources.Clear();
        configuration.AddJsonStream(typeof(BackendHost).Assembly.GetManifestResourceStream(DefaultsResource)
            ?? throw new InvalidOperationException($"The resource {DefaultsResource} is missing from the backend's assembly."));
        if (overrides is null)
        {
            configuration.AddJsonFile(Path.Combine(AppContext.BaseDirectory, SettingsFileName), optional: true, reloadOnChange: false);
            configuration.AddEnvironmentVariables();
            configuration.AddCommandLine(args);
        }
        else
        {
            configuration.AddConfiguration(overrides);
        }

        CheckLogLevels(configuration.GetSection("Logging"));
        var options = BackendOptions.From(configuration, overrides is null ? "http://127.0.0.1:5080" : "http://127.0.0.1:0");
        var documents = ConsentDocuments.From(options);
        var parentId = ParentId(configuration);

        builder.Logging.ClearProviders();
        if (log is not null)
        {
            builder.Logging.AddProvider(new CallbackLoggerProvider(log));
        }
        else if (parentId is not null)
        {
            builder.Logging.AddConsole(console => console.FormatterName = LineConsoleFormatter.FormatterName);
            // Registered as a formatter the console logger picks by name; AddConsoleFormatter would also
            // bind formatter options from configuration by reflection, which a native build cannot keep.
            builder.Services.TryAddEnumerable(ServiceDescriptor.Singleton<ConsoleFormatter, LineConsoleFormatter>());
        }
        else
        {
            // Alone, the lines read as the game's do; warnings and errors go to standard error.
            builder.Logging.AddConsole(console =>
            {
                console.FormatterName = ReadableConsoleFormatter.FormatterName;
                console.LogToStandardErrorThreshold = LogLevel.Warning;
            });
            builder.Services.TryAddEnumerable(ServiceDescriptor.Singleton<ConsoleFormatter, ReadableConsoleFormatter>());
        }

        if (overrides is not null)
        {
            // Inside another program the host's own lifetime (its signals) stays the host's.
            builder.Services.Replace(ServiceDescriptor.Singleton<IHostLifetime, HostedLifetime>());
        }

        builder.WebHost.UseUrls([.. options.Urls.Select(ListenAddresses.ForKestrel)]);
        var perClient = new ClientConnectionLimit(options.MaxConnectionsPerClient);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            var limits = kestrel.Limits;
            limits.MaxRequestLineSize = RequestLimits.MaxRequestLineSize;
            limits.MaxRequestHeadersTotalSize = RequestLimits.MaxRequestHeadersTotalSize;
            limits.MaxRequestHeaderCount = RequestLimits.MaxRequestHeaderCount;
            limits.MaxRequestBodySize = RequestLimits.MaxRequestBodySize;
            limits.MaxConcurrentConnections = options.MaxConnections;
            limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            limits.KeepAliveTimeout = options.KeepAliveTimeout;
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(perClient.Middleware));
        });
        // A burst of a thousand connections must not find the accept queue full.
        builder.WebHost.UseSockets(sockets => sockets.Backlog = 2048);

        // Requests still running when a stop comes get a few seconds; waiting reports are committed after.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => new StatsStore(options, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Contrail.Backend.Stats")));
        builder.Services.AddSingleton<DashboardRenderer>();
        if (parentId is { } parent)
        {
            builder.Services.AddHostedService(sp => new ParentWatch(parent, sp.GetRequiredService<IHostApplicationLifetime>(), sp.GetRequiredService<ILogger<ParentWatch>>(), TimeProvider.System));
        }

        builder.Services.AddHostFiltering(filtering =>
        {
            filtering.AllowedHosts = [.. options.AllowedHosts];
            filtering.AllowEmptyHosts = false;
            filtering.IncludeFailureMessage = false;
        });
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(BackendEndpoints.ReportPolicy, context =>
                RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.ReportBurstPerClient,
                    TokensPerPeriod = options.ReportsPerClientPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            limiter.OnRejected = (context, _) =>
            {
                var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)) : 1;
                context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                return ValueTask.CompletedTask;
            };
        });

        configure?.Invoke(builder);
        var app = builder.Build();
        perClient.Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Contrail.Backend.Connections");
        // Made now, so the store is opened (and a bad one named in the log) at start.
        _ = app.Services.GetRequiredService<StatsStore>();
        app.UseHostFiltering();
        app.Use(RequestHygiene.Check);
        app.UseRouting();
        app.UseRateLimiter();
        app.MapBackend(options, documents);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var store = app.Services.GetRequiredService<StatsStore>();
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Contrail.Backend").LogInformation(
                "Backend listening on {Address}; stats in {Database}; consent documents: {Maker}, {Publisher}; {Allowed} advertising id(s) allowed through the VPN check.",
                BaseAddressOf(app), store.DatabasePath, documents.Maker.Source, documents.Publisher.Source, options.VpnAllowedIds.Count);
        });
        return (app, options);
    }

    /// <summary>Where the started application answers, ending in "/".</summary>
    internal static Uri BaseAddressOf(WebApplication app)
    {
        var address = app.Urls.FirstOrDefault() ?? throw new InvalidOperationException("The server started without an address.");
        return new Uri(address.EndsWith('/') ? address : address + "/");
    }

    private static int? ParentId(IConfiguration configuration)
    {
        var raw = configuration["Backend:ParentProcessId"];
        if (string.IsNullOrWhiteSpace(raw))
        {
            return null;
        }

        return int.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0
            ? id
            : throw new BackendSettingsException($"Backend:ParentProcessId is '{raw}': expected a process id.");
    }

    /// <summary>
    /// The library reads the <c>Logging</c> section; a level it does not know would only fail at
    /// the first log entry, with a message that does not name the key. Checked here first.
    /// </summary>
    private static void CheckLogLevels(IConfigurationSection logging)
    {
        foreach (var child in logging.GetChildren())
        {
            var levels = child.Key.Equals("LogLevel", StringComparison.OrdinalIgnoreCase) ? child : child.GetSection("LogLevel");
            foreach (var entry in levels.GetChildren())
            {
                if (entry.Value is { } value && (!Enum.TryParse<LogLevel>(value, ignoreCase: true, out var level) || !Enum.IsDefined(level) || int.TryParse(value, out _)))
                {
                    throw new BackendSettingsException($"{entry.Path} is '{value}': expected Trace, Debug, Information, Warning, Error, Critical or None.");
                }
            }
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
