using SQLitePCL;

namespace Engine;

/// <summary>Why the store's file could not be used, told apart by what may be done about it.</summary>
sealed class StoreFailure : Exception
{
    StoreFailure(string reason, bool isCorruption, bool mayPass) : base(OneLine(reason))
    {
        IsCorruption = isCorruption;
        MayPass = mayPass;
    }

    /// <summary>The file itself is damaged: the only case in which it is moved aside.</summary>
    public bool IsCorruption { get; }

    /// <summary>A lock or a full disk: the open file may work again as it is, so it is kept open.</summary>
    public bool MayPass { get; }

    public static StoreFailure FromCode(int code, string message)
    {
        int primary = code & 0xFF;
        bool corrupt = primary is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB;
        bool mayPass = primary is raw.SQLITE_BUSY or raw.SQLITE_LOCKED or raw.SQLITE_FULL;
        return new StoreFailure(message, corrupt, mayPass);
    }

    public static StoreFailure Corrupt(string reason) => new(reason, isCorruption: true, mayPass: false);

    public static StoreFailure Other(string reason) => new(reason, isCorruption: false, mayPass: false);

    /// <summary>Log lines are one line each, whatever SQLite or the file system put into a message.</summary>
    public static string OneLine(string text)
    {
        const int limit = 300;
        string line = string.Join("; ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .TrimEnd('.');
        return line.Length <= limit ? line : line[..limit] + "…";
    }
}
