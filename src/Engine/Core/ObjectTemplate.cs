using Engine.Rendering;

namespace Engine;

/// <summary>What is wrong with the settings text a placement gives a template: the field and the fault.</summary>
public readonly record struct SettingsFault(string Field, string Problem);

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

    /// <summary>
    /// Checks the settings text a placed copy would be loaded with, before any copy is made: null
    /// when the copy can take it. Null (the default) means the template takes no settings. It must
    /// not throw; a check that does is reported as a fault of the text.
    /// </summary>
    public Func<string, SettingsFault?>? CheckSettings { get; init; }

    /// <summary>
    /// The box, in a copy's own frame, that stops whatever runs into it, for checks of where a copy
    /// may be placed that are made before any copy exists. Null (the default): it stops nothing.
    /// </summary>
    public Bounds? Obstacle { get; init; }

    /// <summary>
    /// The trigger box, in a copy's own frame, that ends the run when the runner touches it (a
    /// finish line), for the same checks. Null (the default): touching it ends nothing.
    /// </summary>
    public Bounds? Finish { get; init; }

    internal void Build(SceneObject root) => _build(root);

    public override string ToString() => Name;
}
