using System.Numerics;
using Engine;

namespace Content;

/// <summary>
/// The lenses of the authored levels, from the level that brings in the red gate on. They come
/// early in a course, so what they give lasts the rest of the run and the arena: the first teach
/// shooting a red gate until it turns blue and choosing one of two, later ones offer a big Range
/// against a small Rate, lenses behind walls, and lenses whose every hit adds a fixed step. The weapons turn a lens point into 0.01 shots a second or 0.1 units of
/// range, so the gains are large numbers and the losses small ones that a few shots can mend.
/// </summary>
public static class LensLayouts
{
    /// <summary>One lens of a pair or one lens alone: its template, kind, power and variant value.</summary>
    public readonly record struct Gate(int Template, PowerLensType Kind, float Step = 0f, float BlockHp = 0f)
    {
        public const int Plain = 0, Blocked = 1, Constant = 2;
    }

    static Gate Plain(PowerLensType kind) => new(Gate.Plain, kind);
    static Gate Constant(PowerLensType kind, float step) => new(Gate.Constant, kind, Step: step);
    static Gate Blocked(PowerLensType kind, float hp) => new(Gate.Blocked, kind, BlockHp: hp);
    static PowerLensRate Rate(float power) => new PowerLensRate { Power = power };
    static PowerLensRange Range(float power) => new PowerLensRange { Power = power };

    /// <summary>The road the lenses of <paramref name="level"/> take up beyond the sections they stand between.</summary>
    public static float Length(int level) => Layouts.Has(level, Layouts.Teaches.NegativeLens) ? 24f : 0f;

    /// <summary>The lenses that open the course at <paramref name="z"/>; returns where the next section may start.</summary>
    public static float Opening(SceneObject m, int level, float z)
    {
        if (!Layouts.Has(level, Layouts.Teaches.NegativeLens)) return z;
        float at = z + 18f;
        int k = level - 15;
        switch (level)
        {
            case 3:
                // A red gate straight ahead: the volleys that hit it turn it blue before the runner gets there.
                AloneWithMoney(m, level, at, Plain(Rate(-8f)));
                break;
            case 4:
                // It creeps ahead of the runner, giving time to shoot it up.
                AloneWithMoney(m, level, at, Plain(Range(-10f)), creeps: true);
                break;
            case 5:
                Pair(m, at, Plain(Range(80f)), Plain(Rate(30f)));
                break;
            case 6:
                Pair(m, at, Plain(Rate(-10f)), Plain(Range(60f)));
                break;
            case 7:
                Pair(m, at, Plain(Range(100f)), Plain(Rate(40f)));
                break;
            case 8:
                AloneWithMoney(m, level, at, Plain(Rate(-15f)), creeps: true);
                break;
            case 9:
                // The first wall: break it and the lens behind is free to take.
                AloneWithMoney(m, level, at, Blocked(Rate(60f), 10f));
                break;
            case 10:
                Pair(m, at, Blocked(Rate(100f), 12f), Constant(Range(-20f), 10f));
                break;
            case 11:
                Pair(m, at, Plain(Rate(-10f)), Blocked(Range(80f), 12f));
                break;
            case 12:
                Pair(m, at, Blocked(Rate(120f), 14f), Plain(Range(50f)));
                break;
            case 13:
                Pair(m, at, Constant(Rate(-20f), 12f), Constant(Range(-20f), 12f));
                break;
            case 14:
                Pair(m, at, Blocked(Range(150f), 14f), Plain(Rate(60f)));
                break;
            case > 14 when Layouts.IsHard(level):
                // A hard level's choice is a tight one: two red gates, and only shots make either pay.
                Pair(m, at, Plain(Rate(-20f - k)), Plain(Range(-20f - k)));
                break;
            default:
                // Later levels go round four kinds of opening, the walls and prizes growing.
                switch (k % 4)
                {
                    case 0: Pair(m, at, Plain(Rate(60f + 3f * k)), Blocked(Rate(120f + 5f * k), 12f + k / 2)); break;
                    case 1: Pair(m, at, Blocked(Range(150f), 14f + k / 2), Plain(Rate(50f + 3f * k))); break;
                    case 2: Pair(m, at, Constant(Rate(-20f), 10f + k / 3), Plain(Range(80f + 4f * k))); break;
                    default: AloneWithMoney(m, level, at, Plain(Rate(-15f - k)), creeps: true); break;
                }
                break;
        }
        return at + 12f;
    }

    /// <summary>The lenses a few sections into the course, or nothing; returns where the next section may start.</summary>
    public static float Midway(SceneObject m, int level, float z)
    {
        if (!Layouts.Has(level, Layouts.Teaches.NegativeLens)) return z;
        float at = z + 14f;
        int k = level - 15;
        switch (level)
        {
            case 3:
                Alone(m, new Vector3(-1.5f, 0f, at), Plain(Rate(50f)));
                break;
            case 4:
                // Both red: the one the volleys are aimed at turns blue.
                Pair(m, at, Plain(Rate(-6f)), Plain(Range(-12f)));
                break;
            case 5:
                Pair(m, at, Plain(Range(50f)), Plain(Rate(30f)));
                break;
            case 6:
                Alone(m, new Vector3(0f, 0f, at), Plain(Rate(50f)), swings: true);
                break;
            case 7:
                Alone(m, new Vector3(0f, 0f, at), Plain(Rate(-15f)), creeps: true);
                break;
            case 8:
                Pair(m, at, Plain(Range(40f)), Plain(Rate(20f)));
                break;
            case 9:
                Alone(m, new Vector3(0f, 0f, at), Blocked(Rate(80f), 12f));
                break;
            case 10:
                Pair(m, at, Constant(Range(-10f), 8f), Plain(Rate(30f)));
                break;
            case 11:
                Pair(m, at, Constant(Rate(0f), 10f), Plain(Range(40f)));
                break;
            case 12:
                Alone(m, new Vector3(0f, 0f, at), Plain(Range(-15f)), creeps: true);
                break;
            case 13:
                Pair(m, at, Plain(Range(120f)), Plain(Rate(50f)));
                break;
            case 14:
                Alone(m, new Vector3(0f, 0f, at), Plain(Rate(80f)), swings: true);
                break;
            default:
                switch (k % 3)
                {
                    case 0: Pair(m, at, Plain(Range(150f)), Plain(Rate(60f + 2f * k))); break;
                    case 1: Alone(m, new Vector3(0f, 0f, at), Plain(Rate(80f + 2f * k)), swings: true); break;
                    default: Alone(m, new Vector3(0f, 0f, at), Blocked(Rate(80f + 3f * k), 12f + k / 2)); break;
                }
                break;
        }
        return at + 12f;
    }

    /// <summary>A lens alone in the middle of the road, with money leading up to it: the runner that lines up to shoot it takes the money too.</summary>
    static void AloneWithMoney(SceneObject m, int level, float at, Gate gate, bool creeps = false)
    {
        int count = 4 + level / 4;
        for (int i = 0; i < count; i++) m.Put("Dollar", new Vector3(0f, 0f, at - 4f - i * 1.5f));
        Alone(m, new Vector3(0f, 0f, at), gate, creeps);
    }

    /// <summary>One lens on its own.</summary>
    static void Alone(SceneObject m, Vector3 at, Gate gate, bool creeps = false, bool swings = false)
    {
        switch (gate.Template)
        {
            case Gate.Constant:
                var constant = m.Put("PowerLensConstant", at).GetComponent<PowerLensConstant>()!;
                constant.lensData = gate.Kind;
                constant.powerChangeConstant = gate.Step;
                break;
            case Gate.Blocked:
                var blocked = m.Put("PowerLensBlocked", at).GetComponent<PowerLensBlocked>()!;
                blocked.lensData = gate.Kind;
                blocked.SetBlockHp(gate.BlockHp);
                break;
            default:
                var lens = m.Put("PowerLens", at).GetComponent<PowerLens>()!;
                lens.lensData = gate.Kind;
                lens.isMovingForward = creeps;
                lens.isMovingSideways = swings;
                break;
        }
    }

    /// <summary>A left/right choice across the middle of the road.</summary>
    static void Pair(SceneObject m, float z, Gate left, Gate right)
    {
        var decision = m.Put("LensDecision", new Vector3(0f, 0f, z)).GetComponent<LensDecision>()!;
        decision.left = left.Template;
        decision.right = right.Template;
        decision.l = left.Kind;
        decision.r = right.Kind;
        decision.leftLensData = Designed(left);
        decision.rightLensData = Designed(right);
    }

    static LensDataSaveable Designed(Gate gate) => new()
    {
        powerLensDataTypeName = gate.Kind.TypeName,
        power = gate.Kind.Power,
        constPowerChange = gate.Step,
        blockHp = gate.BlockHp,
    };
}
