/*
 * Turns the command line into local values, lays the certificate and database it names over the
 * loaded configuration, starts the tracker and waits for a signal. Each stage returns its own exit
 * code, so StartAsync is reached only with arguments and a configuration that passed the checks
 * above it. The signal handlers do no stopping themselves: they complete a task that the main flow
 * awaits, and the tracker is disposed once that wait is over.
 */
using System.Runtime.InteropServices;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;

// Exits 2 for a command line it cannot follow, 1 for a configuration or a start that fails, 0 once stopped
// by SIGTERM or Ctrl+C with every answered request committed. A problem is one line on the error output.
string configPath = Path.Combine(AppContext.BaseDirectory, "tracker.json");
// An XDG_DATA_HOME that is set but empty counts as unset, because the pattern asks for a length
// above 0; the directory then lies under .local/share in the user's home.
string dataDirectory = Path.Combine(
    Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg ? xdg
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"),
    "com.zorbit.greenwave.tracker");
string? url = null;
// Null means the option was not given, and the configuration's own value then stays in force.
string? certificateFile = null, certificateKeyFile = null;
string? postgres = null;
bool simulatedDays = false;
for (int i = 0; i < args.Length; i++)
{
    // The next argument is taken as it stands, and a case that uses it also steps i past it. For
    // the last argument there is none, so the guarded cases below do not match.
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--config" when value is not null: configPath = value; i++; break;
        case "--data-dir" when value is not null: dataDirectory = value; i++; break;
        case "--url" when value is not null: url = value; i++; break;
        case "--certificate" when value is not null: certificateFile = Path.GetFullPath(value); i++; break;
        case "--certificate-key" when value is not null: certificateKeyFile = Path.GetFullPath(value); i++; break;
        case "--postgres" when value is not null: postgres = value; i++; break;
        case "--simulated-days": simulatedDays = true; break;
        case "--help":
            Console.WriteLine("usage: tracker [--config FILE] [--data-dir DIR] [--url https://HOST:PORT] [--certificate FILE [--certificate-key FILE]] [--postgres CONNECTION] [--simulated-days]");
            Console.WriteLine("  --simulated-days: what arrives is dated on the day the admin API's PUT /tracker/admin/clock names, for a population of simulated players");
            Console.WriteLine($"  a PKCS#12 certificate's password, or an encrypted PEM key's, is read from {CertificateSettings.PasswordVariable}");
            return 0;
        // Reached only when the guards above failed, that is, when the option came last. A new
        // option that takes a value belongs in this list too, or leaving its value out would be
        // reported as an unknown argument.
        case "--config" or "--data-dir" or "--url" or "--certificate" or "--certificate-key" or "--postgres":
            Console.Error.WriteLine($"{args[i]} needs a value; try --help");
            return 2;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'; try --help");
            return 2;
    }
}
// Checked after the loop, so that the two options can come in either order.
if (certificateKeyFile is not null && certificateFile is null)
{
    Console.Error.WriteLine("--certificate-key goes with --certificate; try --help");
    return 2;
}
if (url is not null)
{
    try
    {
        // Called only for the exception it throws; the result is dropped and the text itself goes
        // to StartAsync. A bad address thus exits with 2 before the configuration is read.
        ListenAddress.Parse(url);
    }
    catch (InvalidDataException e)
    {
        Console.Error.WriteLine($"--url: {e.Message}");
        return 2;
    }
}

TrackerConfig config;
try
{
    config = TrackerConfig.Load(configPath);
    // The command line's certificate replaces the file's, key and all.
    if (certificateFile is not null)
    {
        config.Certificate = new CertificateSettings { File = certificateFile, KeyFile = certificateKeyFile };
        config.Validate();
    }
    if (postgres is not null)
    {
        config.Postgres = postgres;
        // Caught here rather than by the outer handler, which would exit with 1: the value came
        // from the command line, so the code is 2. The message is printed straight after "--", so
        // it reads as an option only if it opens with the setting's name.
        try
        {
            config.Validate();
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"--{e.Message}");
            return 2;
        }
    }
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

RunningTracker tracker;
try
{
    tracker = await TrackerServer.StartAsync(new TrackerOptions
    {
        Config = config, DataDirectory = dataDirectory, Url = url, Time = simulatedDays ? new GreenWave.Tracker.Clock.SimulatedCalendar() : TimeProvider.System,
    });
}
catch (TrackerStartException e)
{
    Console.Error.WriteLine($"the tracker cannot start: {e.Message}");
    return 1;
}

var stopping = new TaskCompletionSource();
// The first signal stops the tracker gracefully; once the registrations are gone, a second one ends the
// process at once, for whoever cannot wait for the requests in flight.
void Stop(PosixSignalContext signal)
{
    // Without this the runtime goes on to the signal's default action, which ends the process
    // before the tracker is disposed.
    signal.Cancel = true;
    // Signals can arrive more than once before the registrations are gone; SetResult would throw
    // on the second.
    stopping.TrySetResult();
}
using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop))
using (PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop))
{
    Console.WriteLine($"tracker: {tracker.BaseUrlText}");
    if (tracker.LocalAuthorityPath is { } authority) Console.WriteLine($"certificate authority: {authority}");
    else Console.WriteLine($"certificate: {config.Certificate!.File} ({tracker.ServerCertificate.Subject}, until {tracker.ServerCertificate.NotAfter.ToUniversalTime():yyyy-MM-dd} UTC)");
    if (tracker.ConsoleUrl is { } console) Console.WriteLine($"console: {console}");
    Console.WriteLine($"data: {dataDirectory}");
    Console.WriteLine($"storage: {tracker.StoreDescription}");
    Console.WriteLine(tracker.AdminTokenPath is { } tokenPath ? $"admin token: in {tokenPath}" : $"admin token: as set in {configPath}");
    await stopping.Task;
}
Console.WriteLine("tracker: stopping; answering the requests in flight");
await tracker.DisposeAsync();
return 0;
