using System.Numerics;
using Engine;
using Engine.Animation;

/// <summary>
/// The companion a wingman item brings: while one is worn it runs at the runner's side and throws
/// with it, one plain straight shot every <see cref="WingmanData.shootRate"/> seconds dealing the
/// record's <see cref="WingmanData.dmg"/>, as far as the runner's own shots fly. A lighter hand than
/// a clone's, which throws the runner's whole volley. Level 0 is a wingman too, so what brings it
/// is the records' mark of a worn wingman item, not the record's level.
/// </summary>
public class Wingman : Component
{
    public const float PopSeconds = 0.2f;

    /// <summary>The runner's manager: its shot records say whether a wingman is worn and how it throws.</summary>
    public PlayerItemManager? playerItemManager;
    /// <summary>The runner's weapon; the wingman's shots fly its range.</summary>
    public WeaponBase? leader;
    public ObjectTemplate? throwable;
    public BooleanVariable? isGameStarted;
    /// <summary>The companion's figure, shown while a wingman is worn.</summary>
    public SceneObject? model;
    public Animator? animator;
    /// <summary>Where the shots leave from.</summary>
    public Transform? hand;
    public ObjectTemplate? throwSound;

    float _elapsed;
    bool _shown;
    int _reserved;

    public bool IsShown => _shown;

    protected override void OnCreate()
    {
        // Its creation calls run now, with the runner, not when the first wingman is taken.
        if (model == null || model.ActiveSelf) return;
        model.SetActive(true);
        model.SetActive(false);
    }

    protected override void Update()
    {
        bool worn = IsWorn();
        if (worn != _shown) Show(worn);
        if (!worn || isGameStarted is { Value: false }) return;
        _elapsed += Time.DeltaTime;
        if (_elapsed < playerItemManager!.wingmanData.shootRate) return;
        // As with the weapons, the part of the frame beyond the interval is dropped.
        _elapsed = 0f;
        Throw(playerItemManager.wingmanData);
    }

    /// <summary>
    /// Asks the pool, while a level is built, for the shots a wingman of <paramref name="data"/> can
    /// have out at once: one per interval over the longest flight, its fall and its shrink.
    /// </summary>
    public void ReserveShots(WingmanData data)
    {
        if (throwable == null) return;
        int most = MostShotsOut(data);
        if (most <= _reserved) return;
        Runtime.Pool.Reserve(throwable, most - _reserved);
        _reserved = most;
    }

    public int MostShotsOut(WingmanData data)
    {
        float range = (leader?.weaponData.baseShootRange ?? 0f) * (1f + WeaponBase.MaxLensShareOfBase);
        float life = range / Throwable.DefaultThrowSpeed + Throwable.FallTimeBeforeShrink + Throwable.ShrinkDuration;
        return (int)MathF.Ceiling(life / data.shootRate) + 1;
    }

    // The worn items say so through the shot records, which the manager fills before this runs.
    bool IsWorn() => playerItemManager != null && playerItemManager.records.wingman;

    void Show(bool on)
    {
        _shown = on;
        // A fresh wingman waits one interval before its first throw.
        _elapsed = 0f;
        if (model == null) return;
        model.SetActive(on);
        if (!on) return;
        model.Transform.LocalScale = Vector3.Zero;
        Runtime.Tweens.Scale(model.Transform, Vector3.One, PopSeconds);
        animator?.SetBool("Run", true);
    }

    void Throw(WingmanData data)
    {
        if (throwable == null) return;
        var from = (hand ?? Transform).Position;
        if (throwSound != null) Runtime.Pool.Spawn(throwSound, from, Quaternion.Identity);
        animator?.SetTrigger("Throw");
        float range = leader?.GetShootRange() ?? 0f;
        var shot = Runtime.Pool.Spawn(throwable, from, Quaternion.Identity);
        shot.GetComponent<Throwable>()!.Launch(range, data.dmg, 0, 0, default);
    }
}
