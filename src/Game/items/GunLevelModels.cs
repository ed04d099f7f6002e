using Engine;

/// <summary>Shows the main weapon model of the current gun level; levels past the last show the last.</summary>
public class GunLevelModels : Component
{
    public IntegerVariable gunLevel = null!;
    public SceneObject[] models = [];
    int _shown = -1;

    protected override void OnCreate() => Show();

    protected override void LateUpdate()
    {
        if (EraController.ShownIndex(gunLevel.Value, models.Length) != _shown) Show();
    }

    void Show()
    {
        _shown = EraController.ShownIndex(gunLevel.Value, models.Length);
        for (int i = 0; i < models.Length; i++) models[i].SetActive(i == _shown);
    }
}
