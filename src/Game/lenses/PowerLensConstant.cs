using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Kestrune;

/// <summary>What a level file keeps of a constant lens; its movement is the template's.</summary>
[Serializable]
public struct PowerLensConstantSave
{
    public string typeName;
    public float power;
    public float constPowerChange;
}

/// <summary>A lens whose every hit changes the power by the same step, whatever the shot's damage; the step shows on a label of its own.</summary>
public class PowerLensConstant : PowerLens
{
    public TextLabel? constantText;
    public float powerChangeConstant;
    public Color negativeContanstColor = new(0.95f, 0.3f, 0.3f);
    public Color positiveConstantColor = new(0.3f, 0.9f, 0.5f);

    protected override void OnCreate() => IsAlive = true;

    // Replaces the plain lens's first frame: the kind was set up by the load or the pair.
    protected override void Start()
    {
        // Placed by hand, with neither a load nor a pair to set its kind up.
        if (!lensData.IsInitialized)
        {
            lensData.Initialize(Runtime.Resources);
            UpdateText();
            PreSetColor();
        }
        UpdateConstantText();
    }

    public override void TakeDamage(float damage)
    {
        lensData.ChangePower(powerChangeConstant);
        onTakeDamage.Invoke(powerChangeConstant);
        UpdateText();
        UpdateColor();
    }

    /// <summary>"+" for a step above 0, else "-", then the step's size with one decimal, in the step's colour.</summary>
    public void UpdateConstantText()
    {
        if (constantText == null) return;
        bool up = powerChangeConstant > 0f;
        constantText.Text = (up ? "+" : "-") + MathF.Abs(powerChangeConstant).ToString("F1", CultureInfo.InvariantCulture);
        constantText.Color = up ? positiveConstantColor : negativeContanstColor;
    }

    public override string GetSaveData() => JsonObjects.ToJson(new PowerLensConstantSave
    {
        typeName = lensData.TypeName,
        power = lensData.Power,
        constPowerChange = powerChangeConstant,
    }, LevelJson.Records.PowerLensConstantSave);

    public override void LoadData(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Initialize();
            return;
        }
        var save = LensRecords.Read(json, LevelJson.ReadConstantLens, "constant lens");
        var kind = PowerLensType.Create(save.typeName);
        kind.Power = LensRecords.Finite(save.power, "lens power");
        powerChangeConstant = LensRecords.Finite(save.constPowerChange, "constant lens step");
        lensData = kind;
        lensData.Initialize(Runtime.Resources);
        UpdateText();
        PreSetColor();
    }
}
