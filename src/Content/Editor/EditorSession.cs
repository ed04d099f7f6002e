using System.Globalization;
using System.Numerics;
using Engine;
using Kestrune;

namespace Content.Editor;

/// <summary>
/// One level of a set open in the editor: the folder it saves to, its number and the document.
/// A folder that is missing or holds no such level opens as a new one: just the end, on road.
/// </summary>
public sealed class EditorSession
{
    /// <summary>Where a new level's end stands, and how far its road runs past it for the arena.</summary>
    public const float NewEndZ = 40f;
    const float NewRoadEndZ = 100f;
    const float RoadPieceLength = 20f;

    EditorSession(string folder, int number, LevelDocument document, string opened)
    {
        Folder = folder;
        Number = number;
        Document = document;
        Opened = opened;
    }

    public string Folder { get; }
    public int Number { get; }
    public LevelDocument Document { get; }
    /// <summary>What opening found, for the status line.</summary>
    public string Opened { get; }
    public string FileName => "level" + Number.ToString(CultureInfo.InvariantCulture) + ".json";

    public static EditorSession Open(string folder, int number, IReadOnlyDictionary<string, ObjectTemplate> templates)
    {
        var path = Path.Combine(folder, "level" + number.ToString(CultureInfo.InvariantCulture) + ".json");
        if (File.Exists(path))
        {
            // A file the game would refuse still opens, so it can be mended; the first fault says what to mend.
            var text = File.ReadAllText(path);
            var level = LevelJson.ReadLevel(text);
            if (level != null)
            {
                var fault = LevelTool.FaultOfLevel(Path.GetFileName(path), text, number, templates);
                return new EditorSession(folder, number, new LevelDocument(templates, level),
                    fault == null ? "opened " + path : "opened " + path + "; the game would refuse it: " + fault);
            }
            return new EditorSession(folder, number, NewLevel(templates), path + " cannot be read; starting a new level (saving replaces it)");
        }
        return new EditorSession(folder, number, NewLevel(templates), "new level " + path);
    }

    static LevelDocument NewLevel(IReadOnlyDictionary<string, ObjectTemplate> templates)
    {
        var level = new List<GameObjectData>();
        for (float z = 0f; z <= NewRoadEndZ; z += RoadPieceLength) level.Add(Record("Road", new Vector3(0f, 0f, z)));
        level.Add(Record(LevelTemplates.EndKeys[0], new Vector3(0f, 0f, NewEndZ)));
        return new LevelDocument(templates, new LevelData(level));
    }

    static GameObjectData Record(string key, Vector3 at)
    {
        var o = new GameObjectData { objectName = key };
        o.SetPosition(at);
        o.SetScale(Vector3.One);
        return o;
    }

    /// <summary>Saves the level; null when saved, else why not (nothing written).</summary>
    public string? Save() => Document.Save(Folder, Number);
}
