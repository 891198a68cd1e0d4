/*
 * Mounts a small tmpfs on a temporary folder and lets a test fill it, free it or switch it between
 * read-only and writable. The constructor does not throw when mounting is impossible but sets
 * SkipReason, which callers must check first, because Folder is then just an ordinary directory.
 * All mount commands go through Run.
 */
using System.Diagnostics;

namespace Engine.Tests;

/// <summary>
/// A tiny file system of its own (a 256 KiB tmpfs), so a test can fill it up or make it read-only. Mounting
/// needs root; <see cref="SkipReason"/> says why when it cannot be had. Always unmounted on dispose.
/// </summary>
public sealed class ScratchDisk : IDisposable
{
    readonly string _filler;
    bool _mounted;

    public ScratchDisk()
    {
        Folder = Directory.CreateTempSubdirectory("kv-disk-").FullName;
        _filler = System.IO.Path.Combine(Folder, "filler");
        if (!OperatingSystem.IsLinux()) { SkipReason = "a scratch disk needs Linux's tmpfs"; return; }
        if (Environment.UserName != "root") { SkipReason = "mounting a scratch disk needs root"; return; }
        string? failure = Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", Folder);
        if (failure is not null) { SkipReason = "the scratch disk could not be mounted: " + failure; return; }
        // Set only after a successful mount, so Dispose never tries to unmount an ordinary folder.
        _mounted = true;
    }

    public string Folder { get; }

    public string? SkipReason { get; }

    /// <summary>Writes a file until the disk has no room left.</summary>
    public void Fill()
    {
        // Without a buffer each block reaches the disk at once, so the full disk shows up inside
        // the loop and not when the stream is closed.
        using var stream = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[512];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException) { }
    }

    public void Free() => File.Delete(_filler);

    public void MakeReadOnly() => Remount("ro");

    public void MakeWritable() => Remount("rw");

    void Remount(string mode)
    {
        string? failure = Run("mount", "-o", "remount," + mode, Folder);
        if (failure is not null) throw new InvalidOperationException($"remounting the scratch disk {mode} failed: {failure}");
    }

    /// <summary>
    /// Returns null on success and otherwise a text that says what failed.
    /// </summary>
    static string? Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            // Read to the end before waiting, since a process blocked on a full error pipe would
            // never exit.
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"{program} exited with {process.ExitCode}: {errors.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{program} could not be started: {e.Message}";
        }
    }

    public void Dispose()
    {
        // A busy mount refuses the plain umount; -l detaches it anyway. This must come before the
        // delete, as a mount point can't be removed.
        if (_mounted && Run("umount", Folder) is not null) Run("umount", "-l", Folder);
        Directory.Delete(Folder, recursive: true);
    }
}
