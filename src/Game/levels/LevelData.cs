namespace Kestrune;

/// <summary>One level: its placed objects in the order they are created.</summary>
public class LevelData
{
    public List<GameObjectData> gameObjects;

    public LevelData() => gameObjects = new List<GameObjectData>();

    /// <summary>Takes <paramref name="gameObjects"/> as it is; the list is not copied.</summary>
    public LevelData(List<GameObjectData> gameObjects) => this.gameObjects = gameObjects;
}
