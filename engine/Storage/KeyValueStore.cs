using System.Globalization;

namespace Engine;

/// <summary>
/// The device's key-value store: integer, float and text values by key, in one SQLite file. Every change is
/// committed before the call returns, and the file runs in write-ahead-log mode, so a process killed at any
/// moment keeps every write that completed. Reads come from a copy in memory.
/// A key holds one kind of value; reading it as another kind gives the caller's default.
/// <para>
/// A file that cannot be written now (held by another process, a full disk, a read-only place) is never
/// given up: its values are read where they can be, changes wait in memory, where reads see them, and each
/// later change tries to write them all. Only a file that is really damaged is moved aside.
/// </para>
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    readonly Dictionary<string, StoreEntry> _entries;
    // Changes not yet in the file, by key; null is a removal. Each key's last change is all that must land.
    readonly Dictionary<string, StoreEntry?> _waiting = new(StringComparer.Ordinal);
    bool _clearWaiting;
    StoreFile? _file;
    // Said once when the file is lost, not again on every retry that fails.
    bool _saidNotDurable;

    KeyValueStore(string path, StoreFile? file, Dictionary<string, StoreEntry> entries)
    {
        Path = path;
        _file = file;
        _entries = entries;
        _saidNotDurable = file is null; // every way of opening without a file has logged why
    }

    /// <summary>The database file, or an empty text for a store that lives only in memory.</summary>
    public string Path { get; }

    /// <summary>
    /// Whether what is written reaches the file. False while the file cannot be written or changes still wait
    /// for it, and always for a store that lives only in memory. A later change or <see cref="Save"/> tries again.
    /// </summary>
    public bool IsDurable => _file is not null && _waiting.Count == 0 && !_clearWaiting;

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it when missing. A damaged file is moved aside and
    /// a fresh store is started. A file that cannot be written now is read where it can be and the store
    /// starts not durable (see <see cref="IsDurable"/>).
    /// </summary>
    public static KeyValueStore Open(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        try
        {
            var file = StoreFile.OpenWritable(path, out var values);
            return new KeyValueStore(path, file, values);
        }
        catch (StoreFailure failure) when (failure.IsCorruption)
        {
            return StartAfresh(path, failure);
        }
        catch (StoreFailure failure)
        {
            var values = ReadWhatCanBeRead(path, out string read);
            Log.Warning($"The key-value store '{path}' cannot be written now ({failure.Message}); {read}, " +
                        "changes are kept in memory and written once the file can be written again.");
            return new KeyValueStore(path, null, values);
        }
    }

    /// <summary>A store that keeps nothing between runs.</summary>
    public static KeyValueStore InMemory() => new(string.Empty, null, new Dictionary<string, StoreEntry>(StringComparer.Ordinal));

    static KeyValueStore StartAfresh(string path, StoreFailure damage)
    {
        if (!TryMoveAside(path, out string aside, out string? whyNot))
        {
            Log.Error($"The key-value store '{path}' is damaged ({damage.Message}) and could not be moved aside ({whyNot}); " +
                      "values are kept in memory and the file is left as it is.");
            return new KeyValueStore(path, null, new Dictionary<string, StoreEntry>(StringComparer.Ordinal));
        }
        try
        {
            var file = StoreFile.OpenWritable(path, out var values);
            Log.Error($"The key-value store '{path}' is damaged ({damage.Message}); it was moved aside to '{aside}' and a fresh store was started.");
            return new KeyValueStore(path, file, values);
        }
        catch (StoreFailure second)
        {
            Log.Error($"The key-value store '{path}' is damaged ({damage.Message}); it was moved aside to '{aside}', " +
                      $"but a fresh store cannot be written now ({second.Message}); values are kept in memory.");
            return new KeyValueStore(path, null, new Dictionary<string, StoreEntry>(StringComparer.Ordinal));
        }
    }

    static Dictionary<string, StoreEntry> ReadWhatCanBeRead(string path, out string outcome)
    {
        if (!File.Exists(path))
        {
            outcome = "it holds no values yet";
            return new Dictionary<string, StoreEntry>(StringComparer.Ordinal);
        }
        try
        {
            var values = StoreFile.ReadValues(path);
            outcome = $"it was read ({Count(values.Count, "value")})";
            return values;
        }
        catch (StoreFailure failure)
        {
            outcome = $"its values cannot be read either ({failure.Message}) and are left in the file";
            return new Dictionary<string, StoreEntry>(StringComparer.Ordinal);
        }
    }

    static bool TryMoveAside(string path, out string aside, out string? whyNot)
    {
        aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            whyNot = StoreFailure.OneLine(e.Message);
            return false;
        }
        // The log and shared-memory files belong to the damaged file; a fresh store must not pick them up.
        foreach (string suffix in new[] { "-wal", "-shm" })
        {
            try
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The key-value store's '{path + suffix}' could not be moved aside ({StoreFailure.OneLine(e.Message)}).");
            }
        }
        whyNot = null;
        return true;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == StoreKind.Int && e.Int is >= int.MinValue and <= int.MaxValue ? (int)e.Int : defaultValue;

    public long GetLong(string key, long defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == StoreKind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == StoreKind.Float ? (float)e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == StoreKind.Text ? e.Text! : defaultValue;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    /// <summary>Stores the value; true when it is in the file, false when it waits in memory (see <see cref="IsDurable"/>).</summary>
    public bool SetInt(string key, int value) => Change(key, new StoreEntry(StoreKind.Int, value, 0, null));

    /// <inheritdoc cref="SetInt"/>
    public bool SetLong(string key, long value) => Change(key, new StoreEntry(StoreKind.Int, value, 0, null));

    /// <inheritdoc cref="SetInt"/>
    public bool SetFloat(string key, float value) => Change(key, new StoreEntry(StoreKind.Float, 0, value, null));

    /// <inheritdoc cref="SetInt"/>
    public bool SetString(string key, string value) => Change(key, new StoreEntry(StoreKind.Text, 0, 0, value ?? string.Empty));

    /// <summary>Removes the key; true when the removal is in the file.</summary>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Unless the file is in step with memory, the key may be in a file that could not be read.
        if (!_entries.Remove(key) && IsDurable) return true;
        return Change(key, null);
    }

    /// <summary>Removes every key; true when the removal is in the file.</summary>
    public bool DeleteAll()
    {
        _entries.Clear();
        _waiting.Clear();
        _clearWaiting = true;
        return Save();
    }

    /// <summary>Tries once more to write the changes that wait; true when nothing waits any more.</summary>
    public bool Save()
    {
        if (Path.Length == 0) return false;
        if (_waiting.Count == 0 && !_clearWaiting) return _file is not null;
        return WriteWaiting();
    }

    bool Change(string key, StoreEntry? entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entry is { } value) _entries[key] = value;
        if (Path.Length == 0) return false;
        if (_file is not null && _waiting.Count == 0 && !_clearWaiting)
        {
            try
            {
                _file.Write(key, entry);
                return true;
            }
            catch (StoreFailure failure)
            {
                _waiting[key] = entry;
                LoseFile(failure);
                return false;
            }
        }
        _waiting[key] = entry;
        return WriteWaiting();
    }

    bool WriteWaiting()
    {
        bool reopened = false;
        try
        {
            if (_file is null)
            {
                _file = StoreFile.OpenWritable(Path, out var values);
                reopened = true;
                TakeOver(values);
            }
            _file.Write(_clearWaiting, _waiting);
        }
        catch (StoreFailure failure)
        {
            LoseFile(failure);
            return false;
        }
        int written = _waiting.Count;
        _waiting.Clear();
        _clearWaiting = false;
        _saidNotDurable = false;
        Log.Info($"The key-value store '{Path}' can be written again{(reopened ? " and was reopened" : "")}; it now holds the {Count(written, "change")} that waited.");
        return true;
    }

    /// <summary>What the file holds now, under the changes made while it could not be written.</summary>
    void TakeOver(Dictionary<string, StoreEntry> inFile)
    {
        if (_clearWaiting) return;
        foreach (var (key, entry) in inFile)
            if (!_waiting.ContainsKey(key)) _entries[key] = entry;
    }

    void LoseFile(StoreFailure failure)
    {
        if (!_saidNotDurable)
            Log.Warning($"The key-value store '{Path}' cannot write now ({failure.Message}); " +
                        "changes are kept in memory and written on a later change or save.");
        _saidNotDurable = true;
        if (!failure.MayPass) CloseFile();
    }

    static string Count(int count, string noun) => count == 1 ? $"1 {noun}" : $"{count} {noun}s";

    void CloseFile()
    {
        _file?.Dispose();
        _file = null;
    }

    /// <summary>Makes one last attempt to write what waits, then closes the file.</summary>
    public void Dispose()
    {
        if (!Save() && (_waiting.Count > 0 || _clearWaiting) && Path.Length > 0)
            Log.Error($"The key-value store '{Path}' could not write {Count(_waiting.Count, "change")} before closing; the changes are lost.");
        CloseFile();
    }
}
