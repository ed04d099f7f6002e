using System.Globalization;

namespace Kestrune;

/// <summary>
/// One thing wrong with a level: the file (or remote level), the object's index and name when it
/// is one object's fault (-1 for the level as a whole), the field, and what is wrong.
/// </summary>
public sealed record LevelFault(string File, int ObjectIndex, string ObjectName, string Field, string Problem)
{
    public static LevelFault OfLevel(string file, string problem) => new(file, -1, "", "", problem);

    /// <summary>One line: <c>FILE: object 12 "Enemy", JsonData.hp: is not a finite number</c>.</summary>
    public override string ToString() => ToString(withFile: true);

    /// <summary>
    /// The line without the file, for a report that names the level already; a fault of the level
    /// as a whole keeps it, as the subject of its sentence.
    /// </summary>
    public string ToString(bool withFile)
    {
        if (!withFile && ObjectIndex >= 0) return (this with { File = "" }).ToString(true)[2..];
        // The level as a whole reads as a sentence: "level3.json has no \"GameEnd\"".
        if (ObjectIndex < 0) return File + (Field.Length > 0 ? " (at " + Field + ")" : "") + " " + Problem;
        var line = File + ": object " + ObjectIndex.ToString(CultureInfo.InvariantCulture);
        if (ObjectName.Length > 0) line += " \"" + ObjectName + "\"";
        if (Field.Length > 0) line += (ObjectName.Length > 0 ? ", " : " ") + Field;
        // "object 0 is null" reads on; anything named takes a colon.
        return line + (ObjectName.Length > 0 || Field.Length > 0 ? ": " : " ") + Problem;
    }
}
