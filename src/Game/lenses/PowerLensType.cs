using Engine;
using Engine.Storage;
using Kestrune;

/// <summary>
/// What a lens changes: its kind names the stat and the shared float variable its power is added
/// to when the runner takes the lens. Every lens owns its own instance.
/// </summary>
public abstract class PowerLensType
{
    /// <summary>The name older level files use for the Rate kind.</summary>
    public const string LegacyRateName = "PowerLensBounce";

    FloatVariable? _powerVariable;

    public float Power { get; set; }

    /// <summary>The stat's name, shown on the lens and used as the variable's resource path.</summary>
    public abstract string Name { get; }

    /// <summary>The kind's type name, as save records write it; kept, as .NET makes a type's name again after a collection.</summary>
    public string TypeName { get; }

    protected PowerLensType() => TypeName = GetType().Name;

    public bool IsInitialized => _powerVariable != null;

    /// <summary>The kinds by type name; a record's type name becomes a kind through this table.</summary>
    static readonly Dictionary<string, Func<PowerLensType>> s_kinds = new(StringComparer.Ordinal)
    {
        [nameof(PowerLensRate)] = () => new PowerLensRate(),
        [nameof(PowerLensRange)] = () => new PowerLensRange(),
    };

    public static IReadOnlyCollection<string> KindNames => s_kinds.Keys;

    /// <summary>
    /// A fresh kind for <paramref name="typeName"/> ("PowerLensBounce" reads as "PowerLensRate").
    /// A name that names no kind is a fault of the level data.
    /// </summary>
    public static PowerLensType Create(string? typeName)
    {
        var name = typeName == LegacyRateName ? nameof(PowerLensRate) : typeName;
        if (name != null && s_kinds.TryGetValue(name, out var make)) return make();
        throw new LevelDataException("the lens type name " + (typeName == null ? "(none)" : "\"" + typeName + "\"")
                                     + " names no lens kind (known: " + string.Join(", ", s_kinds.Keys) + ", or the old "
                                     + LegacyRateName + ").");
    }

    /// <summary>Finds the stat's shared variable and sets it to 0.</summary>
    public void Initialize(ResourceStore resources)
    {
        _powerVariable = resources.Load<FloatVariable>(Name)
                         ?? throw new InvalidOperationException("There is no float variable at the resource path \"" + Name
                                                                + "\" for the " + Name + " lenses to add to.");
        _powerVariable.Value = 0f;
    }

    public void Collect()
    {
        if (_powerVariable == null) throw new InvalidOperationException("A " + Name + " lens was taken before its kind was initialized.");
        _powerVariable.Value += Power;
    }

    public void ChangePower(float power) => Power += power;
}

/// <summary>Adds to the weapons' extra fire rate.</summary>
public sealed class PowerLensRate : PowerLensType
{
    public override string Name => "Rate";
}

/// <summary>Adds to the weapons' extra range.</summary>
public sealed class PowerLensRange : PowerLensType
{
    public override string Name => "Range";
}
