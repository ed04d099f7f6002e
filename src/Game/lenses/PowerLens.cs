using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Kestrune;

/// <summary>What a level file keeps of a plain lens.</summary>
[Serializable]
public struct PowerLensSave
{
    public string typeName;
    public float power;
    public bool isMovingForward;
    public bool isMovingSideways;
}

/// <summary>
/// A gate across part of the road that shows a signed power and the stat it changes. Every shot
/// adds its damage to the power; the tint follows the sign. The runner passing through adds the
/// power to the stat's shared variable, and the lens sinks into the road. A lens may creep ahead
/// of the runner for a stretch, or swing across the road.
/// </summary>
public class PowerLens : Component, IDamageable, IObjectDataLoadable
{
    readonly Action _destroySelf;

    public PowerLens() => _destroySelf = DestroySelf;

    public const float CreepGap = 5f;
    public const float SwingHalfWidth = 2.5f;
    public const float SinkDepth = -5f;
    public const float SinkDuration = 0.3f;
    public const float ColorDuration = 0.3f;
    // Closer than this and two tints count as the same colour.
    const float SameColorEpsilon = 9.99999944e-11f;

    public PowerLensType lensData = new PowerLensRate();
    public ObjectTemplate? hitFx;
    public float Hp { get; set; }
    public bool IsAlive { get; set; }
    public Transform? player { get; set; }
    public string SaveData { get; set; } = "";
    public bool isMovingSideways;
    public bool isMovingForward;
    protected float fowardMoveLimit = 15f;
    protected float sidewaysMoveSpeed = 2f;
    public TextLabel? powerText;
    public TextLabel? typeText;
    public readonly EventSlot<float> onTakeDamage = new();
    public LensDecision? lensDecision;
    public float? startZ;
    public ColorChangableMesh? colorChangableMesh;
    public ColorChangableMesh? colorChangableMeshPlane;
    public Color positiveColor = new(0.2f, 0.7f, 1f);
    public Color negativeColor = new(0.95f, 0.25f, 0.25f);
    public Color neutralColor = new(0.6f, 0.6f, 0.65f);
    /// <summary>The taken lens flashes this colour as it sinks; the other of its pair greys out at once.</summary>
    public Color takenColor = Color.White;
    public Color dimmedColor = new(0.32f, 0.32f, 0.36f);
    const float DimmedTextAlpha = 0.35f;

    // Taken, or put out of play by its partner: a second meeting must not count again.
    bool _outOfPlay;
    Color? _fadingTo;

    public float Power => lensData.Power;
    public float FowardMoveLimit { get => fowardMoveLimit; set => fowardMoveLimit = value; }
    public float SidewaysMoveSpeed { get => sidewaysMoveSpeed; set => sidewaysMoveSpeed = value; }
    /// <summary>True once the lens was taken or disabled: it no longer counts.</summary>
    public bool IsOutOfPlay => _outOfPlay;
    /// <summary>Greyed out: the other lens of its pair was taken.</summary>
    public bool IsDimmed { get; private set; }
    /// <summary>Lit up: the runner took it.</summary>
    public bool IsFlashing { get; private set; }

    protected override void Start()
    {
        lensData.Initialize(Runtime.Resources);
        IsAlive = true;
        UpdateText();
        PreSetColor();
        FindPlayer();
    }

    protected override void Update()
    {
        if (!IsAlive) return;
        MoveStep();
    }

    /// <summary>Sets up the kind (its stat starts from 0 again), the text and the tint.</summary>
    public void Initialize()
    {
        lensData.Initialize(Runtime.Resources);
        UpdateText();
        UpdateColor();
    }

    /// <summary>A hit: its damage is added to the power, unbounded.</summary>
    public virtual void TakeDamage(float damage)
    {
        lensData.ChangePower(damage);
        onTakeDamage.Invoke(damage);
        UpdateText();
        UpdateColor();
    }

    /// <summary>What a shot's hit calls, through the damageable on the lens's shootable collider.</summary>
    public virtual void TakeDamage(float damage, Vector3 hitPoint)
    {
        TakeDamage(damage);
        if (hitFx != null) Runtime.Pool.Spawn(hitFx, hitPoint, Quaternion.Identity);
    }

    /// <summary>The runner passes through; true when the lens was taken.</summary>
    public virtual bool OnTrigger(PlayerCollisionManager other)
    {
        if (_outOfPlay) return false;
        lensDecision?.OnDecisionMade(this);
        lensData.Collect();
        FlashTaken();
        Die();
        return true;
    }

    /// <summary>The other lens of a taken pair: grey, its words faint, at once rather than faded.</summary>
    public void Dim()
    {
        IsDimmed = true;
        Paint(dimmedColor, dimmedColor.WithAlpha(0.3f));
        if (powerText != null) powerText.Color = powerText.Color.WithAlpha(DimmedTextAlpha);
        if (typeText != null) typeText.Color = typeText.Color.WithAlpha(DimmedTextAlpha);
    }

    void FlashTaken()
    {
        IsFlashing = true;
        Paint(takenColor, takenColor.WithAlpha(0.8f));
    }

    // A tint fading from a hit would otherwise paint over the new colour.
    void Paint(Color body, Color pane)
    {
        if (colorChangableMesh != null)
        {
            Runtime.Tweens.Kill(colorChangableMesh);
            colorChangableMesh.ChangeColor(body);
        }
        if (colorChangableMeshPlane != null)
        {
            Runtime.Tweens.Kill(colorChangableMeshPlane);
            colorChangableMeshPlane.ChangeColor(pane);
        }
    }

    /// <summary>Out of play, then it sinks into the road and is removed.</summary>
    public void Die()
    {
        TakeOutOfPlay();
        Runtime.Tweens.LocalMoveY(Transform, SinkDepth, SinkDuration).OnComplete(_destroySelf);
    }

    /// <summary>Out of play where it stands, still visible: the other lens of a taken pair.</summary>
    public void Disable() => TakeOutOfPlay();

    public void UpdateText()
    {
        if (powerText != null) powerText.Text = FormatPower(lensData.Power);
        if (typeText != null) typeText.Text = lensData.Name;
    }

    public Color GetColor()
    {
        float power = lensData.Power;
        if (power > 0f) return positiveColor;
        if (power < 0f) return negativeColor;
        return neutralColor;
    }

    public void PreSetColor()
    {
        var color = GetColor();
        colorChangableMesh?.ChangeColor(color);
        colorChangableMeshPlane?.ChangeColor(color.WithAlpha(0.5f));
    }

    public void UpdateColor()
    {
        var color = GetColor();
        // A wide volley lands many hits in one frame: one fade towards a colour is enough.
        if (_fadingTo == color && colorChangableMesh != null && Runtime.Tweens.IsTweening(colorChangableMesh)) return;
        _fadingTo = color;
        if (colorChangableMesh != null)
        {
            var now = colorChangableMesh.GetColor();
            float dr = color.R - now.R, dg = color.G - now.G, db = color.B - now.B, da = color.A - now.A;
            if (dr * dr + dg * dg + db * db + da * da < SameColorEpsilon) return;
            colorChangableMesh.ChangeColorAnimated(color, ColorDuration);
        }
        colorChangableMeshPlane?.ChangeColorAnimated(color.WithAlpha(0.5f), ColorDuration);
    }

    public virtual string GetSaveData() => JsonObjects.ToJson(new PowerLensSave
    {
        typeName = lensData.TypeName,
        power = lensData.Power,
        isMovingForward = isMovingForward,
        isMovingSideways = isMovingSideways,
    }, LevelJson.Records.PowerLensSave);

    public virtual void LoadData(string json)
    {
        Log.Info("Loading data from power lens");
        // A placement without settings is the template's own lens.
        if (string.IsNullOrWhiteSpace(json))
        {
            Initialize();
            return;
        }
        var save = LensRecords.Read(json, LevelJson.ReadPowerLens, "power lens");
        var kind = PowerLensType.Create(save.typeName);
        kind.Power = LensRecords.Finite(save.power, "lens power");
        lensData = kind;
        isMovingForward = save.isMovingForward;
        isMovingSideways = save.isMovingSideways;
        Initialize();
    }

    /// <summary>"+3", "-2.5", "0": no decimals for whole numbers, one otherwise; a gain shows its sign.</summary>
    public static string FormatPower(float power)
    {
        // Adding zero turns -0 into 0, which would otherwise read "-0".
        power += 0f;
        // The same texts as hit points, made once per value.
        var text = HitPointText.Of(power);
        return power > 0f ? Plus(power, text) : text;
    }

    // Gains as the lens shows them ("+12"): whole ones written ahead, as far as the hit-point texts
    // are, so a lens shot up through them formats nothing; any other is kept once made.
    const int PlusWrittenAhead = 2048;
    static readonly string[] s_plusWhole = PlusWhole();
    static readonly Dictionary<string, string> s_plus = new(StringComparer.Ordinal);

    static string[] PlusWhole()
    {
        var texts = new string[PlusWrittenAhead];
        for (int i = 1; i < texts.Length; i++) texts[i] = "+" + HitPointText.Of(i);
        return texts;
    }

    static string Plus(float power, string text)
    {
        if (power == MathF.Floor(power) && power < PlusWrittenAhead) return s_plusWhole[(int)power];
        lock (s_plus)
        {
            if (!s_plus.TryGetValue(text, out var plus)) s_plus[text] = plus = "+" + text;
            return plus;
        }
    }

    /// <summary>The swing's x at game time <paramref name="time"/>: from -2.5 to +2.5 and back.</summary>
    public static float SwingX(float time, float speed)
    {
        float t = time * speed;
        float r = Math.Clamp(t - MathF.Floor(t / 10f) * 10f, 0f, 10f);
        return 5f - MathF.Abs(r - 5f) - SwingHalfWidth;
    }

    /// <summary>The creep ahead of the runner, then the swing.</summary>
    protected void MoveStep()
    {
        if (isMovingForward) Creep();
        if (isMovingSideways)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(SwingX(Time.TimeSinceStart, sidewaysMoveSpeed), p.Y, p.Z);
        }
    }

    protected void FindPlayer() => player = Runtime.FindWithTag(GameNames.PlayerTag)?.Transform;

    void Creep()
    {
        if (player == null || player.GameObject.IsDestroyed) FindPlayer();
        // With no runner there is nothing to creep ahead of.
        if (player == null) return;
        var p = Transform.Position;
        float runnerZ = player.Position.Z;
        if (p.Z - runnerZ > CreepGap) return;
        startZ ??= p.Z;
        float z = runnerZ + CreepGap;
        Transform.Position = new Vector3(p.X, p.Y, z);
        if (z - startZ.Value > fowardMoveLimit) isMovingForward = false;
    }

    void TakeOutOfPlay()
    {
        _outOfPlay = true;
        var collider = GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        IsAlive = false;
        Enabled = false;
        GameObject.Tag = GameNames.UntaggedTag;
        GameObject.Layer = GameNames.DefaultLayer;
    }

    void DestroySelf() => Runtime.Destroy(GameObject);
}
