using System.Numerics;
using Content;
using Game.Tests.ContentScenes;

namespace Game.Tests.Targets;

/// <summary>The gun upgrade hits blocks and arena towers harder; a lens takes the shot as it is.</summary>
public class GunPunchTests
{
    [Theory]
    // Gun level, then what one shot of 2 takes off a block, a first-row tower and a lens's power.
    [InlineData(0, 2, 2)]
    [InlineData(1, 3, 3)]
    [InlineData(3, 5, 5)]
    public void A_shot_takes_the_guns_punch_off_blocks_and_towers_and_not_off_a_lens(int gun, int offBlock, float offTower)
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var assets = GameContent.Boot(rt);
        BootTests.WaitForLevel(host, assets);
        assets.GunCollectionUpgrade.incrementalInfo.lvl = gun;
        var keys = LevelTemplates.Create(rt, assets);
        var block = rt.Instantiate(keys["Block20"], new Vector3(0f, 0f, 400f), Quaternion.Identity).GetComponent<DestructableBlock>()!;
        var arena = rt.Instantiate(keys["GameEnd"], new Vector3(0f, 0f, 440f), Quaternion.Identity).GetComponent<GameEnd>()!;
        var lens = rt.Instantiate(keys["PowerLens"], new Vector3(0f, 0f, 520f), Quaternion.Identity).GetComponentInChildren<PowerLens>()!;
        host.Step(2);
        var tower = arena.Towers[0];
        float towerHp = tower.damageable.Hp, lensPower = lens.Power;

        // What a landing shot calls.
        block.GetComponent<GenericDamageable>()!.TakeDamage(2f, block.Transform.Position);
        tower.damageable.TakeDamage(2f, tower.Transform.Position);
        lens.GameObject.GetComponentInChildren<GenericDamageable>()!.TakeDamage(2f, lens.Transform.Position);

        Assert.Equal(20 - offBlock, block.hp);
        Assert.Equal(towerHp - offTower, tower.damageable.Hp);
        Assert.Equal(lensPower + 2f, lens.Power);
    }
}
