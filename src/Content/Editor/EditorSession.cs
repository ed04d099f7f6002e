using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Storage;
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

    EditorSession(string folder, int number, LevelDocument document, string opened, IReadOnlyDictionary<string, ObjectTemplate> templates)
    {
        Folder = Path.GetFullPath(folder);
        Number = number;
        Document = document;
        Opened = opened;
        _templates = templates;
    }

    readonly IReadOnlyDictionary<string, ObjectTemplate> _templates;

    public string Folder { get; }
    public int Number { get; }
    public LevelDocument Document { get; }
    /// <summary>What opening found, for the status line.</summary>
    public string Opened { get; }
    public string FileName => "level" + Number.ToString(CultureInfo.InvariantCulture) + ".json";
    /// <summary>The road distance the view is on; kept here so a test-play comes back to the same spot.</summary>
    public float ViewZ { get; set; }
    /// <summary>The palette entry chosen, kept across a test-play like the view.</summary>
    public int PaletteChoice { get; set; }
    /// <summary>Whether a test-play has been left; the editor says so when it is built again.</summary>
    public bool BackFromPlay { get; set; }
    /// <summary>Where a test-play's one-level set is written; set by whoever runs the editor, never the set's own folder.</summary>
    public string TrialFolder { get; set; } = Path.Combine(Path.GetTempPath(), "volley-road-try");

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
                    fault == null ? "opened " + path : "opened " + path + "; the game would refuse it: " + fault, templates);
            }
            return new EditorSession(folder, number, NewLevel(templates), path + " cannot be read; starting a new level (saving replaces it)", templates);
        }
        return new EditorSession(folder, number, NewLevel(templates), "new level " + path, templates);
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

    /// <summary>
    /// Writes the level from <paramref name="fromZ"/> on (rounded down to a whole piece of road, so
    /// the road meets the start pad) as the only level of a set in <see cref="TrialFolder"/>, moved
    /// back so that spot is the start line. Returns the set's folder, or the reason it cannot be
    /// played from there (the game's own check, as the first level of a set).
    /// </summary>
    public string WriteTrial(float fromZ, out string? fault)
    {
        float shift = MathF.Floor(MathF.Max(0f, fromZ) / RoadPieceLength) * RoadPieceLength;
        var kept = new List<GameObjectData>();
        foreach (var o in Document.Objects)
        {
            if (o.posZ < shift) continue;
            var moved = LevelDocument.Copy(o);
            moved.posZ -= shift;
            kept.Add(moved);
        }
        var text = JsonObjects.ToJson(new LevelData(kept), LevelJson.Records.LevelData);
        var folder = Path.Combine(TrialFolder, Path.GetFileName(Folder));
        fault = LevelTool.FaultOfLevel("level0.json", text, 0, _templates);
        if (fault != null) return folder;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "level0.json"), text);
        return folder;
    }

    public const string UnsavedWarning = "unsaved changes: Ctrl+S saves, Esc again quits without saving";
    bool _warned;
    string? _warning;

    /// <summary>
    /// Whether the editor may quit now (Esc, or the window's close). With unsaved changes the first
    /// ask refuses and leaves <see cref="UnsavedWarning"/> for the status line; the next ask quits.
    /// </summary>
    public bool MayQuit()
    {
        if (_warned || !Document.Unsaved) return true;
        _warned = true;
        _warning = UnsavedWarning;
        return false;
    }

    /// <summary>Any edit after the warning wants a warning of its own before a quit loses it.</summary>
    public void Rearm() => _warned = false;

    /// <summary>The warning a refused quit left for the status line, once.</summary>
    public string? TakeWarning()
    {
        var w = _warning;
        _warning = null;
        return w;
    }

    /// <summary>Saves the level; null when saved, else why not (nothing written).</summary>
    public string? Save() => Document.Save(Folder, Number);
}
