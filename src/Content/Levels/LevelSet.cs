using System.Security.Cryptography;
using System.Text;
using Engine.Storage;
using Kestrune;

namespace Content;

/// <summary>
/// The levels a game plays: the shipped ones, or a folder of level files a player made
/// (<c>--levels-dir</c>). A custom set keeps its progress in a data folder of its own, under the
/// main one, so playing it can never touch the main save.
/// </summary>
public sealed class LevelSet
{
    /// <summary>The folder under the main data folder that holds one data folder per custom set.</summary>
    public const string SetsFolder = "sets";
    const int MaxNameLength = 40;
    const int MaxShownLength = 32;

    LevelSet(string name, ResourceStore store, string folder, string? directory)
    {
        Name = name;
        Store = store;
        Folder = folder;
        Directory = directory;
    }

    /// <summary>The set's name as the menu shows it; empty for the shipped levels.</summary>
    public string Name { get; }
    /// <summary>The store the level texts are read from, and their folder in it ("Levels/level0" ...).</summary>
    public ResourceStore Store { get; }
    public string Folder { get; }
    /// <summary>The custom set's folder, in full; null for the shipped levels.</summary>
    public string? Directory { get; }
    public bool IsCustom => Directory != null;
    /// <summary>
    /// Where the cycle past the last level starts. The shipped levels go round their second era; a
    /// custom set of any length goes round all of its levels, so a short one never falls outside.
    /// </summary>
    public int RepeatStart => IsCustom ? 0 : Layouts.RepeatingLevelStart;

    public static LevelSet Shipped(ResourceStore resources) => new("", resources, LevelManager.LevelFolder, null);

    /// <summary>The set in <paramref name="directory"/>, read as the game reads its own level folder.</summary>
    public static LevelSet FromFolder(string directory)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        var parent = Path.GetDirectoryName(full)
                     ?? throw new ArgumentException("'" + directory + "' is the root of the file system, not a folder of level files.", nameof(directory));
        return new LevelSet(Shown(Path.GetFileName(full)), new ResourceStore(parent), Path.GetFileName(full), full);
    }

    /// <summary>
    /// The set's own data folder under <paramref name="mainDataDir"/>: "sets/NAME-HASH", the name
    /// made safe for a file name and the hash of the folder's full path, so two sets of one name
    /// keep apart and no name can climb out of "sets" or meet the game's own files. The shipped
    /// levels use the main folder itself.
    /// </summary>
    public string DataFolderIn(string mainDataDir) =>
        Directory == null ? mainDataDir : Path.Combine(mainDataDir, SetsFolder, SafeName(Path.GetFileName(Directory)) + "-" + ShortHash(Directory));

    /// <summary>Letters, digits, '-' and '_' kept, anything else '_', at most 40 characters; never empty, never dots alone.</summary>
    public static string SafeName(string name)
    {
        var safe = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var c in name)
        {
            if (safe.Length == MaxNameLength) break;
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        return safe.Length == 0 ? "set" : safe.ToString();
    }

    static string ShortHash(string fullPath) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(fullPath)))[..8];

    // The name on the menu: no control characters, and short enough for its line.
    static string Shown(string name)
    {
        var shown = new StringBuilder();
        foreach (var c in name) shown.Append(char.IsControl(c) ? ' ' : c);
        var text = shown.ToString().Trim();
        if (text.Length > MaxShownLength) text = text[..(MaxShownLength - 3)] + "...";
        return text.Length == 0 ? "custom" : text;
    }

    public override string ToString() => IsCustom ? "the level set " + Directory : "the shipped levels";

}
