using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Storage;
using Kestrune;

namespace Content.Editor;

/// <summary>
/// The level an editor works on: the placed objects in file order, what is selected, and every
/// change undoable. Positions snap to a half-unit grid on the road and turns to 15 degrees, so a
/// level made here lines up as the layouts do. It saves through the level maker's writer and only
/// what <c>levels check</c> passes; a refused save says why and writes nothing.
/// </summary>
public sealed class LevelDocument
{
    public const float GridStep = 0.5f;
    public const float TurnStep = 15f;

    readonly IReadOnlyDictionary<string, ObjectTemplate> _templates;
    List<GameObjectData> _objects = new();
    readonly Stack<(List<GameObjectData> Objects, int Selected)> _undo = new();
    readonly Stack<(List<GameObjectData> Objects, int Selected)> _redo = new();

    public LevelDocument(IReadOnlyDictionary<string, ObjectTemplate> templates, LevelData? level = null)
    {
        _templates = templates;
        Palette = templates.Keys.Order(StringComparer.Ordinal).ToList();
        if (level?.gameObjects != null)
            foreach (var o in level.gameObjects)
                if (o != null) _objects.Add(Copy(o));
        _savedText = Text();
    }

    // The level as it stands on disk (or as it opened): by text, so undoing back to it leaves nothing unsaved.
    string _savedText;

    /// <summary>Whether the level differs from what was opened or last saved.</summary>
    public bool Unsaved => Text() != _savedText;

    /// <summary>Every key a level may place, by name.</summary>
    public IReadOnlyList<string> Palette { get; }
    public IReadOnlyList<GameObjectData> Objects => _objects;
    /// <summary>The selected object's index, or -1.</summary>
    public int Selected { get; private set; } = -1;
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Places a <paramref name="key"/> at the grid point nearest <paramref name="at"/>, with the settings a fresh one needs, and selects it.</summary>
    public int Place(string key, Vector3 at)
    {
        if (!_templates.ContainsKey(key)) throw new ArgumentException("no level key \"" + key + "\"", nameof(key));
        Change();
        var o = new GameObjectData { objectName = key, JsonData = DefaultSettings(key) };
        o.SetPosition(Snap(at));
        o.SetScale(Vector3.One);
        _objects.Add(o);
        return Selected = _objects.Count - 1;
    }

    public void Select(int index) => Selected = index >= 0 && index < _objects.Count ? index : -1;

    public void Move(int index, Vector3 to)
    {
        var o = At(index);
        Change();
        _objects[index] = Copy(o);
        _objects[index].SetPosition(Snap(to));
    }

    /// <summary>Turns about the upright by <paramref name="steps"/> of 15 degrees, kept within [0, 360).</summary>
    public void Rotate(int index, int steps)
    {
        var o = At(index);
        Change();
        var turned = Copy(o);
        float y = (turned.rotY + steps * TurnStep) % 360f;
        turned.rotY = (y < 0f ? y + 360f : y) + 0f;
        _objects[index] = turned;
    }

    /// <summary>A copy of the object <paramref name="offset"/> away (snapped), selected.</summary>
    public int Duplicate(int index, Vector3 offset)
    {
        var o = At(index);
        Change();
        var copy = Copy(o);
        copy.SetPosition(Snap(o.Position + offset));
        _objects.Add(copy);
        return Selected = _objects.Count - 1;
    }

    public void Delete(int index)
    {
        At(index);
        Change();
        _objects.RemoveAt(index);
        Selected = -1;
    }

    /// <summary>
    /// Sets the object's settings, or refuses them with the check's reason (and changes nothing):
    /// only what the game would accept goes in.
    /// </summary>
    public string? SetSettings(int index, string json)
    {
        var o = At(index);
        var trial = Copy(o);
        trial.JsonData = json;
        var faults = LevelTool.FaultsOfLevel("settings", JsonObjects.ToJson(new LevelData([trial]), LevelJson.Records.LevelData), -1, _templates, out _);
        // A lone object is no whole level, and where it stands is not its settings: only faults of the settings count here.
        foreach (var f in faults)
            if (f.ObjectIndex == 0 && (f.Field.Length == 0 || f.Field.StartsWith("JsonData", StringComparison.Ordinal)))
                return f.ToString(withFile: false);
        Change();
        _objects[index] = trial;
        return null;
    }

    public bool Undo() => Step(_undo, _redo);

    public bool Redo() => Step(_redo, _undo);

    /// <summary>The level's text as the level maker writes it.</summary>
    public string Text() => JsonObjects.ToJson(new LevelData(_objects.Select(Copy).ToList()), LevelJson.Records.LevelData);

    /// <summary>
    /// Writes the level as <c>levelN.json</c> in <paramref name="folder"/> if <c>levels check</c>
    /// would pass it as level <paramref name="number"/>; otherwise returns the fault and writes nothing.
    /// </summary>
    public string? Save(string folder, int number)
    {
        var name = "level" + number.ToString(CultureInfo.InvariantCulture) + ".json";
        var text = Text();
        if (LevelTool.FaultOfLevel(name, text, number, _templates) is { } fault) return "not saved: " + fault;
        Directory.CreateDirectory(folder);
        AtomicFile.Write(Path.Combine(folder, name), System.Text.Encoding.UTF8.GetBytes(text));
        _savedText = text;
        return null;
    }

    // A lens pair cannot be made without its two lenses; every other key starts from its template.
    static string DefaultSettings(string key) => key == "LensDecision"
        ? "{\"leftLensData\":{\"powerLensDataTypeName\":\"PowerLensRate\",\"power\":10,\"constPowerChange\":0,\"blockHp\":0},"
          + "\"rightLensData\":{\"powerLensDataTypeName\":\"PowerLensRange\",\"power\":10,\"constPowerChange\":0,\"blockHp\":0},\"left\":0,\"right\":0}"
        : "";

    static Vector3 Snap(Vector3 v) => new(SnapOne(v.X), SnapOne(v.Y), SnapOne(v.Z));

    static float SnapOne(float v) => MathF.Round(v / GridStep, MidpointRounding.AwayFromZero) * GridStep + 0f;

    GameObjectData At(int index) =>
        index >= 0 && index < _objects.Count ? _objects[index] : throw new ArgumentOutOfRangeException(nameof(index), "no object " + index);

    // Objects are replaced, never changed in place, so a kept list is the level as it was.
    void Change()
    {
        _undo.Push((new List<GameObjectData>(_objects), Selected));
        _redo.Clear();
    }

    bool Step(Stack<(List<GameObjectData> Objects, int Selected)> from, Stack<(List<GameObjectData> Objects, int Selected)> to)
    {
        if (from.Count == 0) return false;
        to.Push((_objects, Selected));
        (_objects, Selected) = from.Pop();
        return true;
    }

    internal static GameObjectData Copy(GameObjectData o) => new()
    {
        posX = o.posX, posY = o.posY, posZ = o.posZ, rotX = o.rotX, rotY = o.rotY, rotZ = o.rotZ,
        scaleX = o.scaleX, scaleY = o.scaleY, scaleZ = o.scaleZ, objectName = o.objectName ?? "", integerData = o.integerData,
        floatData1 = o.floatData1, floatData2 = o.floatData2, floatData3 = o.floatData3, JsonData = o.JsonData ?? "",
    };
}
