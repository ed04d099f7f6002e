using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Storage;

namespace Kestrune;

/// <summary>
/// The authoring tool: the active direct children of this object are a level layout. It writes
/// them as a level file to the persistent-data folder, gathers the saved levels into one
/// all-levels file, and clears the layout. Nothing in the game calls it.
/// </summary>
public class LevelMaker : Component
{
    public const string AllLevelsName = "Levels";

    public Dictionary<string, ObjectTemplate> GODict = new();
    public int levelIndex;
    public int roadCount;
    public string roadGOKey = "";
    public string gameEndKey = "";

    public void Save() => SaveLevel();

    void SaveLevel()
    {
        var level = new LevelData(GetObstacleData());
        Runtime.Data.WriteAllText(LevelFileName(levelIndex), JsonObjects.ToJson(level, LevelJson.Records.LevelData));
    }

    /// <summary>
    /// Gathers level 0, 1, 2, ... from the data folder until the first missing number (a gap drops
    /// every later level) and writes them as the all-levels file.
    /// </summary>
    public void SaveLevelsAsJson()
    {
        var levels = new Levels();
        for (int n = 0; Runtime.Data.Exists(LevelFileName(n)); n++)
        {
            var text = Runtime.Data.ReadAllText(LevelFileName(n));
            LevelData? data;
            try
            {
                data = JsonObjects.FromJson(text, LevelJson.Records.LevelData);
            }
            catch (JsonException e)
            {
                throw new LevelDataException("Level file " + GetFilePathWithLevel(n) + " is not valid level JSON: " + e.Message, e);
            }
            // An empty file would otherwise become a null entry in the all-levels file.
            if (data == null || data.gameObjects == null)
                throw new LevelDataException("Level file " + GetFilePathWithLevel(n) + " holds no level.");
            levels.LevelBuilddataList.Add(data);
        }
        Runtime.Data.WriteAllText(AllLevelsName + ".json", JsonObjects.ToJson(levels, LevelJson.Records.Levels));
    }

    /// <summary>Destroys at once every active object below this one, keeping this one.</summary>
    public void ClearLevel()
    {
        var below = new List<SceneObject>();
        CollectActive(Transform, below);
        foreach (var obj in below)
            if (!obj.IsDestroyed) Runtime.DestroyImmediate(obj);
    }

    public string GetFilePathWithLevel(int level) => Runtime.Data.Root + "/" + LevelFileName(level);

    public string GetPersistentPath(string name) => Runtime.Data.Root + "/" + name + ".json";

    /// <summary>The nearest multiple of 0.5; halfway values go to the one whose double is even.</summary>
    public static float RoundToNearestHalf(float value) => MathF.Round(value * 2f, MidpointRounding.ToEven) / 2f + 0f;

    List<GameObjectData> GetObstacleData()
    {
        var records = new List<GameObjectData>();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveInHierarchy) continue;
            var loadable = child.GameObject.GetComponent<IObjectDataLoadable>();
            records.Add(loadable != null
                ? new GameObjectData(child, loadable.GetSaveData() ?? "")
                : new GameObjectData(child, 0, 0f, 0f, 0f));
        }
        return records;
    }

    static void CollectActive(Transform parent, List<SceneObject> into)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy) continue;
            into.Add(child);
            CollectActive(child.Transform, into);
        }
    }

    static string LevelFileName(int level) => "level" + level.ToString(CultureInfo.InvariantCulture) + ".json";
}
