using System.Collections.Generic;
using System.IO;
using Engine;

/// <summary>The game's scene list: one scene per level file, in the order of their names, numbers by their value (level9 before level10).</summary>
public static class GameScenes
{
    /// <summary>The folder the level files ship in, next to the program.</summary>
    public static string LevelFolder => Path.Combine(System.AppContext.BaseDirectory, "levels");

    /// <summary>Reads and checks every level, so that a broken file or folder stops the game at start with one clear message.</summary>
    public static List<LevelData> LoadLevels(string folder = null)
    {
        folder ??= LevelFolder;
        var files = ListLevelFiles(folder);
        if (files.Length == 0) throw new LevelFormatException($"no level files (*.json) in '{folder}'");
        System.Array.Sort(files, InNameOrder);
        var levels = new List<LevelData>();
        foreach (var file in files) levels.Add(LevelFile.Load(file));
        return levels;
    }

    static int InNameOrder(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int startA = i, startB = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var numberA = a.AsSpan(startA, i - startA).TrimStart('0');
                var numberB = b.AsSpan(startB, j - startB).TrimStart('0');
                // Digits compared as numbers of any length: the longer is larger, else the first digit that differs decides.
                int byValue = numberA.Length != numberB.Length ? numberA.Length.CompareTo(numberB.Length) : numberA.SequenceCompareTo(numberB);
                if (byValue != 0) return byValue;
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++;
            j++;
        }
        int rest = (a.Length - i).CompareTo(b.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(a, b);
    }

    static string[] ListLevelFiles(string folder)
    {
        if (!Directory.Exists(folder) && !File.Exists(folder)) return [];
        try { return Directory.GetFiles(folder, "*.json"); }
        catch (System.Exception e) when (e is IOException or System.UnauthorizedAccessException)
        {
            string why = Directory.Exists(folder) ? e.Message : "it is not a folder";
            throw new LevelFormatException($"the levels folder '{folder}' cannot be read: {why}");
        }
    }

    public static SceneList Build(IReadOnlyList<LevelData> levels)
    {
        var scenes = new SceneList();
        foreach (var level in levels)
        {
            var data = level;
            scenes.Add(data.Name, () => LevelBuilder.Build(data));
        }
        return scenes;
    }
}
