namespace Console.Tests;

/// <summary>
/// The machine's own Chromium, never one a test tool downloads: the one CHROMIUM names, else the first
/// chromium on the PATH.
/// </summary>
static class Chromium
{
    public const string Variable = "CHROMIUM";

    public static string Executable()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } named) return named;
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (string name in new[] { "chromium", "chromium-browser" })
                if (File.Exists(Path.Combine(folder, name))) return Path.Combine(folder, name);
        throw new InvalidOperationException($"No chromium on the PATH; install it (Debian: apt-get install chromium) or name it in {Variable}.");
    }

    /// <summary>What keeps a headless Chromium from reaching out to the network on its own.</summary>
    public static readonly string[] QuietArguments =
    [
        "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync",
    ];
}
