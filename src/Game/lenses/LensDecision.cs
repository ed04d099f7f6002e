using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Storage;
using Kestrune;

/// <summary>The designed values of one lens of a pair.</summary>
[Serializable]
public struct LensDataSaveable
{
    public string powerLensDataTypeName;
    public float power;
    /// <summary>Used only when the lens is a constant lens.</summary>
    public float constPowerChange;
    /// <summary>Used only when the lens is a blocked lens.</summary>
    public float blockHp;
}

/// <summary>What a level file keeps of a lens pair.</summary>
[Serializable]
public struct LensDecisionSaveable
{
    public LensDataSaveable leftLensData;
    public LensDataSaveable rightLensData;
    public int left;
    public int right;
}

/// <summary>
/// Two lenses side by side of which the runner can take only one: taking either puts both out of
/// play at once. The pair is one object in the level file and makes its lenses when it is loaded.
/// </summary>
public class LensDecision : Component, IObjectDataLoadable
{
    public const float LensOffset = 1.5f;

    /// <summary>The lens templates a pair may use, by index.</summary>
    public static readonly IReadOnlyList<(string Label, int Index)> LensTypes =
    [
        ("Basic Lens", 0),
        ("Blocked Lens", 1),
        ("Constant Lens", 2),
    ];

    public PowerLens? leftLens;
    public PowerLens? rightLens;
    public int left;
    public int right;
    public PowerLensType l = new PowerLensRate();
    public PowerLensType r = new PowerLensRate();
    public ObjectTemplate[] powerLensTypes = [];
    public LensDataSaveable leftLensData;
    public LensDataSaveable rightLensData;
    public LensDecisionSaveable decisionSaveable;
    public string SaveData { get; set; } = "";

    /// <summary>Makes the two lenses from their templates and gives each its kind, power and variant values.</summary>
    public void CreateLenses()
    {
        var leftTemplate = TemplateAt(left, "left");
        var rightTemplate = TemplateAt(right, "right");
        leftLens = Make(leftTemplate, -LensOffset, l, leftLensData, "left");
        rightLens = Make(rightTemplate, LensOffset, r, rightLensData, "right");
        Initialize();
    }

    public void Initialize()
    {
        leftLens?.Initialize();
        rightLens?.Initialize();
    }

    /// <summary>One lens was taken: both are out of play at once.</summary>
    public void OnDecisionMade(PowerLens lens)
    {
        rightLens?.Disable();
        leftLens?.Disable();
        // The one not taken shows at once that it no longer counts.
        if (ReferenceEquals(lens, leftLens)) rightLens?.Dim();
        else if (ReferenceEquals(lens, rightLens)) leftLens?.Dim();
    }

    /// <summary>The designed values, not what the lenses were shot up to.</summary>
    public string GetSaveData()
    {
        decisionSaveable = new LensDecisionSaveable
        {
            leftLensData = leftLensData,
            rightLensData = rightLensData,
            left = left,
            right = right,
        };
        decisionSaveable.leftLensData.powerLensDataTypeName = l.TypeName;
        decisionSaveable.rightLensData.powerLensDataTypeName = r.TypeName;
        return JsonObjects.ToJson(decisionSaveable, LevelJson.Records.LensDecisionSaveable);
    }

    public void LoadData(string json)
    {
        decisionSaveable = LensRecords.Read(json, LevelJson.ReadLensDecision, "lens decision");
        leftLensData = decisionSaveable.leftLensData;
        rightLensData = decisionSaveable.rightLensData;
        left = decisionSaveable.left;
        right = decisionSaveable.right;
        l = PowerLensType.Create(leftLensData.powerLensDataTypeName);
        r = PowerLensType.Create(rightLensData.powerLensDataTypeName);
        l.Power = LensRecords.Finite(leftLensData.power, "left lens power");
        r.Power = LensRecords.Finite(rightLensData.power, "right lens power");
        CreateLenses();
    }

    ObjectTemplate TemplateAt(int index, string side)
    {
        if (index >= 0 && index < powerLensTypes.Length && powerLensTypes[index] != null) return powerLensTypes[index];
        throw new LevelDataException("the " + side + " lens template index " + index.ToString(CultureInfo.InvariantCulture)
                                     + " is outside the " + powerLensTypes.Length.ToString(CultureInfo.InvariantCulture)
                                     + " lens templates (" + string.Join(", ", LensTypeLabels()) + ").");
    }

    PowerLens Make(ObjectTemplate template, float x, PowerLensType kind, LensDataSaveable data, string side)
    {
        var obj = Runtime.Instantiate(template, Transform);
        obj.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var lens = obj.GetComponent<PowerLens>()
                   ?? throw new InvalidOperationException("The lens template \"" + template.Name + "\" has no power lens.");
        lens.lensDecision = this;
        var made = PowerLensType.Create(kind.TypeName);
        made.Power = kind.Power;
        lens.lensData = made;
        if (lens is PowerLensBlocked blocked)
            blocked.SetBlockHp(LensRecords.Finite(data.blockHp, side + " lens block's hit points"));
        if (lens is PowerLensConstant constant)
            constant.powerChangeConstant = LensRecords.Finite(data.constPowerChange, side + " constant lens step");
        return lens;
    }

    static IEnumerable<string> LensTypeLabels()
    {
        foreach (var (label, index) in LensTypes) yield return index.ToString(CultureInfo.InvariantCulture) + " " + label;
    }
}
