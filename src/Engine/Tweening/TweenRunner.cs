namespace Engine.Tweening;

/// <summary>Advances every live tween once per frame.</summary>
public sealed class TweenRunner
{
    readonly Runtime _runtime;

    internal TweenRunner(Runtime runtime) => _runtime = runtime;

    internal void Advance(float deltaTime, float unscaledDeltaTime) { }
}
