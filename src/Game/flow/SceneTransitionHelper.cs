using Engine;
using Engine.UI;

namespace Kestrune;

/// <summary>The curtain that slides across while a scene loads; the load waits until it has moved.</summary>
public class SceneTransitionHelper : Component
{
    public BooleanVariable isSceneTransitioning = null!;
    public UIRect sceneTransitionPanel = null!;
    const float SlideDistance = 660f;

    protected override void OnEnable() => isSceneTransitioning.Value = true;

    public void CloseScene() => Slide(-SlideDistance);

    public void OpenScene() => Slide(SlideDistance);

    // Overlapping slides are not merged: the first to end clears the flag.
    void Slide(float by)
    {
        isSceneTransitioning.Value = true;
        var t = sceneTransitionPanel.Transform;
        Runtime.Tweens.LocalMoveX(t, t.LocalPosition.X + by, 1f).OnComplete(() => isSceneTransitioning.Value = false);
    }
}
