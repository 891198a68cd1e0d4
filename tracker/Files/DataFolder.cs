namespace GreenWave.Tracker.Files;

/// <summary>
/// The data folder holds the device and advertiser ids of every player, the admin token and the keys of
/// the tracker's certificates, so it is its owner's alone: the folder 0700, the database and the token
/// 0600. They are set on every start, so a folder left open by an earlier tracker is closed too.
/// </summary>
public static class DataFolder
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // SQLite's companions of a database file, beside it under its name and these endings.
    static readonly string[] DatabaseEndings = ["", "-wal", "-shm", "-journal"];

    /// <summary>
    /// Makes the folder, or closes an existing one, with its database files (none when <paramref name="databaseFileName"/>
    /// is null: the rows are elsewhere); an unusable folder is an IOException or an UnauthorizedAccessException.
    /// </summary>
    public static void Prepare(string folder, string? databaseFileName)
    {
        if (File.Exists(folder)) throw new IOException("it is a file, not a folder");
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, OwnerOnly);
        File.SetUnixFileMode(folder, OwnerOnly);
        if (databaseFileName is null) return;
        string database = Path.Combine(folder, databaseFileName);
        // SQLite makes its log files with the mode of the database file, so a database made private here
        // keeps them private from the first write on.
        if (!File.Exists(database)) WritePrivate(database, "");
        foreach (string ending in DatabaseEndings)
            if (File.Exists(database + ending)) File.SetUnixFileMode(database + ending, OwnerReadWrite);
    }

    /// <summary>Writes a file that only its owner can read, private from its first byte rather than narrowed after it was written.</summary>
    public static void WritePrivate(string path, string text)
    {
        File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerReadWrite;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }

    /// <summary>Narrows a file made by an earlier tracker, or by hand, to its owner.</summary>
    public static void KeepPrivate(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerReadWrite);
    }
}
