namespace Engine;

/// <summary>A named builder that makes a fresh object tree under the root it is given.</summary>
public sealed class ObjectTemplate
{
    readonly Action<SceneObject> _build;

    public ObjectTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal void Build(SceneObject root) => _build(root);

    public override string ToString() => Name;
}
