using Engine;

/// <summary>Describes one scene to load and the two events that bracket its loading.</summary>
public struct SceneInfo
{
    public string sceneName;
    public SceneLoadMode loadSceneMode;
    public GameEvent startLoadingEvent;
    public GameEvent finishLoadingEvent;
}

/// <summary>A scene the game loads by asset rather than by a name typed into each caller.</summary>
public class SceneVariable : DataAsset
{
    public SceneInfo sceneInfo;
}
