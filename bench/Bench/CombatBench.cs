using System.Numerics;
using BenchmarkDotNet.Attributes;
using Content.Templates;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// One headless frame of a steady fire fight without a runner: a weapon with double shot, spread
/// and burst throws twelve pooled balls ten times a second at a row of sturdy blocks; every hit
/// leaves a pooled splash and pop, and balls that pierce on fall and shrink away. Allocated bytes
/// per operation are bytes per frame, the volley's log lines included (written to no sink here).
/// </summary>
[MemoryDiagnoser]
public class CombatBench
{
    HeadlessHost _host = null!;
    int _hits;
    // Long enough that every pooled ball, splash and pop has been out and back many times.
    const int WarmFrames = 3000;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(Path.GetTempPath(), "vr-bench"), FileLog = false, Seed = 1 });
        var rt = _host.Runtime;
        var templates = new CombatTemplates(rt);
        templates.Prewarm(rt, projectiles: 128, effects: 64);
        rt.Pool.Prewarm(SoundTemplates.Knock, 64);

        var player = rt.CreateObject("Player");
        var items = player.AddComponent<PlayerItemManager>();
        items.SetDoubleShotData(new DoubleShotData { lvl = 1 });
        items.SetSpreadShotData(new SpreadShotData { lvl = 2 });
        items.SetBurstData(new BurstData { lvl = 1 });
        items.SetPiercingData(new PiercingData { lvl = 1 });
        items.SetCriticalData(new CriticalData { lvl = 3 });
        var hand = player.AddChild("Hand");
        hand.Transform.Position = new Vector3(0f, 1f, 0f);
        hand.AddComponent<Weapon>(w =>
        {
            w.weaponData = new WeaponData { baseShootRate = 10f, baseShootRange = 20f, baseDamage = 1f };
            w.playerItemManager = items;
            w.isGameStarted = new BooleanVariable { Value = true };
            w.rateVariable = new IncrementalVariable { incrementalInfo = new IncrementalInfo { prices = [0], effects = [0f] } };
            w.extraRateFromLens = new FloatVariable();
            w.extraRangeFromLens = new FloatVariable();
            w.throwable = templates.Projectile;
        });

        for (int i = 0; i < 9; i++)
        {
            var block = rt.CreateObject("Block");
            block.Tag = "Shootable";
            block.Transform.Position = new Vector3(-2f + i * 0.5f, 1f, 10f);
            block.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 0.5f);
            var damageable = block.AddComponent<GenericDamageable>();
            damageable.Hp = float.MaxValue;
            damageable.sfx = SoundTemplates.Knock;
            damageable.BindWholeDamage(CountHit);
        }

        for (int i = 0; i < WarmFrames; i++) Frame();
    }

    void CountHit(int damage) => _hits += damage;

    [Benchmark]
    public void Frame() => _host.Frame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
