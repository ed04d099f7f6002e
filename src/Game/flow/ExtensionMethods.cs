using System.Numerics;
using Engine;

/// <summary>Searches and changes over a scene object's hierarchy, and clamped element access.</summary>
public static class ExtensionMethods
{
    /// <summary>Depth first, parent before children, starting with <paramref name="trans"/> itself.</summary>
    public static Transform? FindInChildren(this Transform trans, string name)
    {
        if (trans.Name == name) return trans;
        for (int i = 0; i < trans.ChildCount; i++)
        {
            var found = trans.GetChild(i).FindInChildren(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Distance on the ground plane; the height difference is ignored.</summary>
    public static float GetDistance2D(this Vector3 from, Vector3 to)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The element at <paramref name="index"/>; an index at or past the end gives the last one.</summary>
    public static T GetByIndex<T>(this IEnumerable<T> sequence, int index)
    {
        if (sequence is IReadOnlyList<T> list)
            return list[Math.Min(index, list.Count - 1)];
        T last = default!;
        int i = 0;
        foreach (var item in sequence)
        {
            last = item;
            if (i++ == index) return item;
        }
        if (i == 0) throw new ArgumentException("The sequence is empty.", nameof(sequence));
        return last;
    }

    /// <summary>Sets the layer of <paramref name="obj"/> and all its descendants; returns it.</summary>
    public static SceneObject? SetLayerRecursively(this SceneObject? obj, int newLayer)
    {
        if (obj == null) return null;
        obj.Layer = newLayer;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            obj.Transform.GetChild(i).GameObject.SetLayerRecursively(newLayer);
        return obj;
    }
}
