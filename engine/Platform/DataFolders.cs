namespace Engine;

/// <summary>Where an application keeps its files: its own folder under the user's XDG data home.</summary>
public static class DataFolders
{
    public static string ForApplication(string identifier)
    {
        string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, identifier);
    }
}
