#nullable enable
using System.IO;
using System.Runtime.InteropServices;
using System.Text;

/// <summary>
/// Reads the text of a level file, and only of a regular file of a sane size: opening a pipe waits
/// for a writer that never comes, and a device such as /dev/zero never ends.
/// </summary>
static class LevelFileReader
{
    public const int MaxBytes = 4 * 1024 * 1024;

    public static string ReadText(string path)
    {
        string name = Path.GetFileName(path);
        try
        {
            if (!IsRegularFile(path)) throw new LevelFormatException($"{name}: is not a regular file; a level must be one");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // Sized by the file rather than by the limit: a buffer of the limit for each level is megabytes
            // zeroed for nothing, most of the time it takes to read them all. It grows, up to just past the
            // limit, only if the file does while it is read.
            var bytes = new byte[(int)System.Math.Min(stream.Length, MaxBytes) + 1];
            int length = 0, read;
            while ((read = stream.Read(bytes, length, bytes.Length - length)) > 0)
            {
                length += read;
                if (length < bytes.Length) continue;
                if (length > MaxBytes) break;
                System.Array.Resize(ref bytes, (int)System.Math.Min(bytes.Length * 2L, MaxBytes + 1L));
            }
            if (length > MaxBytes) throw new LevelFormatException($"{name}: is larger than {MaxBytes / (1024 * 1024)} MiB, too large for a level");
            return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false).GetString(bytes, 0, length).TrimStart('\uFEFF');
        }
        catch (System.Exception e) when (e is IOException or System.UnauthorizedAccessException)
        {
            throw new LevelFormatException($"{name}: cannot be read: {e.Message}");
        }
    }

    /// <summary>Follows links: a link to a level file is a level file, a link to a device is not.</summary>
    static bool IsRegularFile(string path)
    {
        if (!System.OperatingSystem.IsLinux()) return File.Exists(path);
        var status = new byte[256];
        int result;
        // A C library without statx leaves only the size limit between the reader and a device.
        try { result = statx(AtCurrentFolder, path, 0, StatxType, status); }
        catch (System.Exception e) when (e is System.DllNotFoundException or System.EntryPointNotFoundException) { return File.Exists(path); }
        if (result != 0)
            throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        const int modeOffset = 28;
        int type = (status[modeOffset] | status[modeOffset + 1] << 8) & FileTypeMask;
        return type == RegularFileType;
    }

    const int AtCurrentFolder = -100;
    const uint StatxType = 1;
    const int FileTypeMask = 0xF000;
    const int RegularFileType = 0x8000;

    [DllImport("libc.so.6", SetLastError = true)]
    static extern int statx(int folder, string path, int flags, uint mask, byte[] status);
}
