using GulpCity.Server;

// Settings: appsettings.json beside the program, then GULPCITY_* environment variables, then the command line.
var switches = new Dictionary<string, string>
{
    ["--data-dir"] = "GulpCity:DataDir",
    ["--listen"] = "GulpCity:Listen",
    ["--port"] = "GulpCity:Port",
    ["--postgres"] = "GulpCity:Postgres",
    ["--redis"] = "GulpCity:Redis",
    ["--certificate"] = "GulpCity:CertificatePath",
};
var environment = new Dictionary<string, string>
{
    ["GULPCITY_DATA_DIR"] = "GulpCity:DataDir",
    ["GULPCITY_LISTEN"] = "GulpCity:Listen",
    ["GULPCITY_PORT"] = "GulpCity:Port",
    ["GULPCITY_POSTGRES"] = "GulpCity:Postgres",
    ["GULPCITY_REDIS"] = "GulpCity:Redis",
    ["GULPCITY_TOKEN_KEY"] = "GulpCity:TokenKey",
    ["GULPCITY_CERTIFICATE"] = "GulpCity:CertificatePath",
    ["GULPCITY_CERTIFICATE_PASSWORD"] = "GulpCity:CertificatePassword",
};
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("usage: GulpCity.Server [--data-dir DIR] [--listen ADDRESS] [--port N] [--postgres CONNECTION] [--redis HOST:PORT] [--certificate FILE.pfx]");
    Console.WriteLine("environment: " + string.Join(", ", environment.Keys));
    return 0;
}
ServerSettings settings;
try
{
    var config = new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true)
        .AddInMemoryCollection(environment.Where(e => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(e.Key)))
            .Select(e => new KeyValuePair<string, string?>(e.Value, Environment.GetEnvironmentVariable(e.Key))))
        .AddCommandLine(args, switches)
        .Build();
    settings = config.GetSection("GulpCity").Get<ServerSettings>() ?? new ServerSettings();
}
catch (Exception e) when (e is FormatException or InvalidOperationException)
{
    Console.Error.WriteLine("bad settings: " + e.Message);
    return 2;
}

await using var server = await GamesServer.StartAsync(settings);
Console.WriteLine($"ready {server.BaseAddress} store={server.Store.Kind} players={server.Directory.Count} start_s={server.StartTime.TotalSeconds:0.000}");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
return 0;
