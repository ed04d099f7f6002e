using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;

/// <summary>
/// A stretch of road as long as its combo: hits add to the combo, and after a pause without hits
/// it drains. The road piece follows the combo smoothly.
/// </summary>
public class ComboGate : Component
{
    public const string BaseColor = MeshRenderer.BaseColorProperty;

    public float comboWaitTime = 1f;
    public float comboReduceConstant = 2f;
    public float comboIncreaseConstant = 1f;
    public float comboRoadIncrease = 0.5f;
    public float currentComboAmount;
    public float timer;
    public Color inactiveColor = Color.Gray;
    public Transform roadParent = null!;
    public MeshRenderer? roadMesh;
    /// <summary>On, A counts as a hit (a development shortcut).</summary>
    public BooleanVariable? developmentKeys;

    protected override void OnCreate()
    {
        roadMesh?.SetColor(BaseColor, inactiveColor);
        // A combo given in the editor starts draining at once.
        timer = float.MaxValue;
    }

    protected override void Update()
    {
        // Development shortcut: A counts as a hit.
        if (developmentKeys?.Value == true && Input.KeyPressed(Key.A)) OnHit();
        timer += Time.DeltaTime;
        if (timer > comboWaitTime) currentComboAmount -= Time.DeltaTime * comboReduceConstant;
        currentComboAmount = MathF.Max(currentComboAmount, 0f);
    }

    protected override void LateUpdate()
    {
        var s = roadParent.LocalScale;
        float target = currentComboAmount * comboRoadIncrease;
        float z = s.Z + (target - s.Z) * Math.Clamp(Time.DeltaTime * 32f, 0f, 1f);
        roadParent.LocalScale = new Vector3(s.X, s.Y, z);
    }

    public void OnHit()
    {
        timer = 0f;
        currentComboAmount += comboIncreaseConstant;
    }
}
