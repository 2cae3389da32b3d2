/*
 * Runs the server as a console program: checks the command line, builds the settings, starts the
 * server and waits for a stop signal. The exit code is 0 after a normal stop or the help text, 2
 * for bad options or settings and 1 when the start fails. Errors go to standard error, while the
 * ready line goes to standard output once the server listens.
 */
using System.Runtime.InteropServices;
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
const string Usage = "usage: GulpCity.Server [--data-dir DIR] [--listen ADDRESS] [--port N] [--postgres CONNECTION] [--redis HOST:PORT] [--certificate FILE.pfx] [--GulpCity:Key=value]";
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(Usage);
    Console.WriteLine("environment: " + string.Join(", ", environment.Keys));
    return 0;
}
// The options above, each with its value, or configuration keys in the ASP.NET form.
for (int i = 0; i < args.Length; i++)
{
    // Steps over the option's value. An option in last place has none, so it falls through to the
    // error below, as does "--port=5080", which isn't a key of the table.
    if (switches.ContainsKey(args[i]) && i + 1 < args.Length) { i++; continue; }
    // With "=" the value is in the same argument; without it, the next argument is the value and
    // is skipped.
    if (args[i].StartsWith("--GulpCity:", StringComparison.Ordinal)) { if (!args[i].Contains('=', StringComparison.Ordinal)) i++; continue; }
    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
    Console.Error.WriteLine(Usage);
    return 2;
}
ServerSettings settings;
try
{
    // Later sources override earlier ones. Environment variables that are unset or empty are left
    // out, so an empty one doesn't wipe a value from the JSON file.
    var config = new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true)
        .AddInMemoryCollection(environment.Where(e => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(e.Key)))
            .Select(e => new KeyValuePair<string, string?>(e.Value, Environment.GetEnvironmentVariable(e.Key))))
        .AddCommandLine(args, switches)
        .Build();
    settings = config.GetSection("GulpCity").Get<ServerSettings>() ?? new ServerSettings();
    settings.AddGameDefaults();
    // Checked here as well as in StartAsync, so that bad settings end with code 2 and not with the
    // 1 of a failed start.
    if (settings.Problem() is { } problem) throw new InvalidOperationException(problem);
}
catch (Exception e) when (e is FormatException or InvalidOperationException)
{
    Console.Error.WriteLine("bad settings: " + e.Message);
    return 2;
}

GamesServer server;
try
{
    // The exceptions listed below become one line and code 1; other types end the program with
    // their stack trace.
    server = await GamesServer.StartAsync(settings);
}
catch (Exception e) when (e is IOException or InvalidOperationException or System.Data.Common.DbException or UnauthorizedAccessException
    or System.Net.Sockets.SocketException or FormatException or System.Security.Cryptography.CryptographicException)
{
    Console.Error.WriteLine("the server could not start: " + e.Message);
    return 1;
}
// Disposes the server when the program returns. The signal handlers are declared later and so are
// removed first.
await using var running = server;
Console.WriteLine($"ready {server.BaseAddress} store={server.Store.Kind} players={server.Directory.Count} start_s={server.StartTime.TotalSeconds:0.000}");
// Ctrl+C and SIGTERM stop it in order: no new requests, the writer's last batch committed, the store closed.
var stop = new TaskCompletionSource();
// Cancel stops the runtime from ending the process at once, which would skip the disposal.
// TrySetResult makes a second signal harmless.
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
return 0;
