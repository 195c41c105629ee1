using Contrail.Backend;

// Running alone: settings from appsettings.json, the environment and the command line;
// the address from --urls, as every ASP.NET Core program takes it.
var settings = BackendConfiguration.ForStandalone(args);
var urls = settings["urls"] is { Length: > 0 } given ? given : "http://127.0.0.1:5080";

using var shutdown = new ShutdownSignal();
BackendServer server;
try
{
    server = await BackendServer.StartCoreAsync(settings, urls, embedded: false, log: null, CancellationToken.None);
}
catch (BackendSettingsException e)
{
    Console.Error.WriteLine($"Settings error: {e.Message}");
    return 2;
}
catch (IOException e)
{
    // Most often the port is taken by another program.
    Console.Error.WriteLine($"Cannot listen on {urls}: {e.Message}");
    return 1;
}

// One plain line that scripts (and the crash tests) read to find a server started on port 0.
Console.WriteLine($"Listening on {server.BaseAddress}");
Console.Out.Flush();
await shutdown.Signalled;
await server.DisposeAsync();
return 0;
