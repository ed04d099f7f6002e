using System.Numerics;
using Engine;

/// <summary>
/// A lens block built of pieces that fall away towards the runner as it wears down: each hit
/// frees the share of the pieces that matches the hit points lost.
/// </summary>
public class LensBlock : LensBlockAbstract
{
    public const float BackImpulse = 5f;
    public const float UpImpulse = 3f;

    public List<Rigidbody> rbs = new();
    int lastIndex;

    /// <summary>How many pieces have fallen away.</summary>
    public int ReleasedCount => lastIndex;

    protected override void Start()
    {
        damageable.Hp = lensBlockerData.hp;
        // The last piece in the list falls first.
        rbs.Reverse();
        UpdateHpText();
    }

    public override void OnDamage(float damage, Vector3 point)
    {
        // A broken block is no target any more; a stray call must not bring its label back.
        if (isBroken) return;
        Log.Info("Taking damage from blocked");
        int loose = LoosePieces(rbs.Count, damageable.Hp, lensBlockerData.hp);
        for (int i = lastIndex; i < loose; i++)
        {
            var piece = rbs[i];
            piece.IsKinematic = false;
            piece.AddForce(-Vector3.UnitZ * (BackImpulse * damage), ForceMode.Impulse);
            piece.AddForceAtPosition(Vector3.UnitY * (UpImpulse * damage), point, ForceMode.Impulse);
        }
        if (loose > lastIndex) lastIndex = loose;
        base.OnDamage(damage, point);
    }

    /// <summary>
    /// floor(count - count × left / start), with the share left clamped to 0..1. A block that
    /// started with no hit points has none left to share: all its pieces are loose.
    /// </summary>
    public static int LoosePieces(int count, float hpLeft, float startHp)
    {
        float share = startHp > 0f ? Math.Clamp(hpLeft / startHp, 0f, 1f) : 0f;
        if (float.IsNaN(share)) share = 0f;
        float loose = count - count * share;
        return Math.Clamp((int)MathF.Floor(loose), 0, count);
    }
}
