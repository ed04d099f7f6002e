using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;

/// <summary>
/// Renders an object template into a square texture for an icon: a small stage far below the play
/// area holding a copy of the object and a camera that sees only the "Render" layer. Textures made
/// from a resource path are cached by path, and their stage is taken down once the picture is
/// drawn (<see cref="IconStage"/>), so icons asked for over a long run do not pile up. The state is kept per runtime, so two games in one
/// process (tests) never share stages that belong to the other.
/// </summary>
public static class RenderFactory
{
    public const string StageNamePrefix = "RenderedObject";
    public const float StageSpacing = 10f;

    sealed class State
    {
        public int _counter;
        public readonly Dictionary<string, RenderTexture> _renderedObjects = new(StringComparer.Ordinal);
        public List<SceneObject>? stages;
        public Action<SceneObject>? forget;
    }

    static readonly ConditionalWeakTable<Runtime, State> States = new();

    static State Of(Runtime runtime) => States.GetValue(runtime, static _ => new State());

    /// <summary>Number of stages made so far on this runtime.</summary>
    public static int StageCount(Runtime runtime) => Of(runtime)._counter;

    /// <summary>Renders the template at <paramref name="path"/>; the same path gives the same texture. Null when no template is there.</summary>
    public static RenderTexture? CreateRenderedObject(Runtime runtime, string path, Vector3 position, Vector3 rotation, int size)
    {
        var state = Of(runtime);
        if (state._renderedObjects.TryGetValue(path, out var cached)) return cached;
        var template = runtime.Resources.Load<ObjectTemplate>(path);
        if (template == null) return null;
        state.stages ??= new List<SceneObject>();
        var stage = Build(runtime, state, template, position, rotation, null, size, multisampled: false);
        state.stages.Add(stage.Root);
        state.forget ??= root => Forget(state, root);
        var texture = stage.Texture;
        stage.Root.AddComponent<IconStage>(s =>
        {
            s.texture = texture;
            s.onTakenDown = state.forget;
        });
        state._renderedObjects[path] = texture;
        return stage.Texture;
    }

    /// <summary>Renders <paramref name="template"/> with an orthographic camera, smoothed; not cached and not cleaned up here.</summary>
    public static RenderTexture CreateRenderedObject(Runtime runtime, ObjectTemplate template, Vector3 position, Vector3 rotation,
        float orthographicSize, int size)
    {
        var stage = Build(runtime, Of(runtime), template, position, rotation, orthographicSize, size, multisampled: true);
        return stage.Texture;
    }

    /// <summary>Destroys the listed stages and forgets the cached textures without releasing them.</summary>
    public static void DestroyAllRenderedObjects(Runtime runtime)
    {
        var state = Of(runtime);
        DestroyStages(runtime, state);
        state._renderedObjects.Clear();
    }

    public static void DestroyRenderTextures(Runtime runtime)
    {
        var state = Of(runtime);
        foreach (var texture in state._renderedObjects.Values) texture.Release();
        state._renderedObjects.Clear();
    }

    public static void ClearAllOverHead(Runtime runtime)
    {
        DestroyRenderTextures(runtime);
        DestroyStages(runtime, Of(runtime));
    }

    static RenderTextureStage Build(Runtime runtime, State state, ObjectTemplate template, Vector3 position, Vector3 rotation,
        float? orthographicSize, int size, bool multisampled)
    {
        int n = state._counter;
        state._counter++;
        int layer = runtime.Layers.IndexOf(GameNames.RenderLayer);
        if (layer < 0) layer = runtime.Layers.Define(GameNames.RenderLayer);
        // Stages stand 10 units apart along x, far below the road.
        var at = new Vector3(state._counter * StageSpacing, -100f, -100f);
        var stage = RenderTextureStage.Build(runtime, StageNamePrefix + n, template, layer, size, at, position, rotation,
            orthographicSize, multisampled);
        // Icons are drawn from stages that outlive the scene they were first asked for in.
        runtime.KeepAcrossScenes(stage.Root);
        return stage;
    }

    // By reference: a stage taken down in play must not make the list's default comparer.
    static void Forget(State state, SceneObject root)
    {
        var stages = state.stages;
        if (stages == null) return;
        for (int i = 0; i < stages.Count; i++)
            if (ReferenceEquals(stages[i], root))
            {
                stages.RemoveAt(i);
                return;
            }
    }

    static void DestroyStages(Runtime runtime, State state)
    {
        if (state.stages == null) return;
        foreach (var stage in state.stages) runtime.Destroy(stage);
        state.stages.Clear();
    }
}
