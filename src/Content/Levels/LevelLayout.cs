using System.Numerics;
using Engine;
using Engine.Mathematics;
using Kestrune;

namespace Content;

/// <summary>
/// One authored level as code: <see cref="Place"/> puts template copies under the level maker's
/// object it is given (see <see cref="LevelPlacement.Put"/>), the way a designer lays them out.
/// </summary>
public sealed record LevelLayout(int Index, Action<SceneObject> Place);

public static class LevelPlacement
{
    /// <summary>
    /// Places a copy of the level maker's template <paramref name="key"/> under it, named by the key
    /// so the level file records that key. Returns the copy so its settings can be set.
    /// </summary>
    public static SceneObject Put(this SceneObject maker, string key, Vector3 position,
        Vector3 eulerDegrees = default, Vector3? scale = null)
    {
        var levelMaker = maker.GetComponent<LevelMaker>()
                         ?? throw new InvalidOperationException("'" + maker.Name + "' has no LevelMaker to place level objects under.");
        if (!levelMaker.GODict.TryGetValue(key, out var template))
            throw new KeyNotFoundException("No template for the level key \"" + key + "\".");
        var copy = maker.Runtime.Instantiate(template, position, Euler.ToQuaternion(eulerDegrees), maker.Transform);
        copy.Name = key;
        if (scale is { } s) copy.Transform.LocalScale = s;
        return copy;
    }
}
