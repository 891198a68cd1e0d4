/*
 * Checks what GameScenes.LoadLevels makes of a folder: which entries it refuses and with what
 * message, the largest file it takes, links, and the order of the levels it returns. Each test
 * fills the temporary folder, calls LoadLevels and compares either the LevelFormatException
 * message or the level names. xUnit makes a new instance for each test case, so the field
 * initializer gives each its own folder and Dispose deletes it.
 */
using System.Diagnostics;

namespace Game.Tests;

/// <summary>What the levels folder holds is the user's: anything but readable level files gets one clear message, at once.</summary>
public sealed class LevelFolderTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("greenwave-levels-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Runs the mkfifo command to make a named pipe. Its exit code is checked here, so a pipe that
    /// could not be made fails at once and not later as a wrong message.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Theory]
    [InlineData("fifo", "x.json: is not a regular file; a level must be one")]
    [InlineData("/dev/zero", "x.json: is not a regular file; a level must be one")]
    [InlineData("/dev/urandom", "x.json: is not a regular file; a level must be one")]
    [InlineData("large", "x.json: is larger than 4 MiB, too large for a level")]
    [InlineData("/nowhere/level.json", "x.json: cannot be read: No such file or directory")]
    public void A_level_that_is_not_a_small_regular_file_is_refused_without_reading_it(string kind, string message)
    {
        string path = Path.Combine(_folder, "x.json");
        // Any kind but the two words is the target of a symbolic link, so the devices and the
        // dangling link share the last branch. The large file is 4 MiB of spaces and two braces:
        // two bytes over the limit.
        if (kind == "fifo") MakeFifo(path);
        else if (kind == "large") File.WriteAllText(path, "{" + new string(' ', 4 * 1024 * 1024) + "}");
        else File.CreateSymbolicLink(path, kind);
        var error = Assert.Throws<LevelFormatException>(() => GameScenes.LoadLevels(_folder));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_level_of_exactly_the_largest_size_is_read_whole()
    {
        const int limit = 4 * 1024 * 1024;
        string level = LevelFixture.Straight;
        // JSON allows spaces after its value, so padding keeps the level valid. The padding is
        // counted in UTF-8 bytes because WriteAllText writes UTF-8 without a byte order mark.
        File.WriteAllText(Path.Combine(_folder, "x.json"), level + new string(' ', limit - System.Text.Encoding.UTF8.GetByteCount(level)));
        Assert.Equal(limit, new FileInfo(Path.Combine(_folder, "x.json")).Length);
        Assert.Equal("Test Road", Assert.Single(GameScenes.LoadLevels(_folder)).Name);
    }

    [Fact]
    public void A_link_to_a_level_file_is_a_level_file()
    {
        string real = Path.Combine(_folder, "real.txt");
        File.WriteAllText(real, LevelFixture.Straight);
        File.CreateSymbolicLink(Path.Combine(_folder, "x.json"), real);
        Assert.Equal("Test Road", Assert.Single(GameScenes.LoadLevels(_folder)).Name);
    }

    [Fact]
    public void Levels_come_in_the_order_of_their_names_with_numbers_by_their_value()
    {
        // Written out of order, each level named after its file. Compared as plain text, level10
        // would come before level2.
        foreach (string name in new[] { "level10", "level9", "level2", "level1", "level01b" })
            File.WriteAllText(Path.Combine(_folder, name + ".json"), LevelFixture.Straight.Replace("Test Road", name));
        Assert.Equal(["level1", "level01b", "level2", "level9", "level10"], GameScenes.LoadLevels(_folder).Select(l => l.Name));
    }

    [Fact]
    public void A_levels_folder_that_cannot_be_listed_is_named_in_the_message()
    {
        string notAFolder = Path.Combine(_folder, "levels");
        File.WriteAllText(notAFolder, "");
        var error = Assert.Throws<LevelFormatException>(() => GameScenes.LoadLevels(notAFolder));
        Assert.Equal($"the levels folder '{notAFolder}' cannot be read: it is not a folder", error.Message);
    }
}
