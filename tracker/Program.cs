using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;

string configPath = Path.Combine(AppContext.BaseDirectory, "tracker.json");
string dataDirectory = Path.Combine(
    Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg ? xdg
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"),
    "com.zorbit.greenwave.tracker");
string? url = null;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--config" when value is not null: configPath = value; i++; break;
        case "--data-dir" when value is not null: dataDirectory = value; i++; break;
        case "--url" when value is not null: url = value; i++; break;
        case "--help":
            Console.WriteLine("usage: tracker [--config FILE] [--data-dir DIR] [--url https://HOST:PORT]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'; try --help");
            return 2;
    }
}

TrackerConfig config;
try
{
    config = TrackerConfig.Load(configPath);
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

await using var tracker = await TrackerServer.StartAsync(new TrackerOptions { Config = config, DataDirectory = dataDirectory, Url = url });
Console.WriteLine($"tracker: {tracker.BaseUrlText}");
Console.WriteLine($"certificate authority: {tracker.AuthorityPath}");
if (tracker.ConsoleUrl is { } console) Console.WriteLine($"console: {console}");
Console.WriteLine($"data: {dataDirectory}");
await tracker.Stopped;
return 0;
