using Contrail.Backend;

// Settings: the defaults inside the assembly, backend.appsettings.json beside the program, the
// environment and the command line. The address from --Backend:Urls or --urls.
return await BackendHost.RunAsync(args);
