/*
 * Every test boots its own TestHost, instantiates shipped templates and reads colours, text and
 * transforms back from the live objects. Displayed and Distance serve the colour test, which needs
 * no frame stepped. The gate and shot tests throw projectiles through CombatFixtures and step
 * frames until the hit or flight has shown its effect, while the enemy test calls TakeDamage
 * directly. Where a value must return to rest, it is recorded before the first hit and compared
 * again afterwards.
 */
using System.Numerics;
using Content;
using Content.Templates;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Game.Tests.Combat;

namespace Game.Tests.Targets;

/// <summary>How the shipped targets and shots read on the road: colours apart, a gate that shows its combo, shots that streak.</summary>
public class ReadableTargetsTests
{
    /// <summary>
    /// Straight-line distance in RGB with alpha left out, so colours that differ only in opacity
    /// count as equal. Two colours 0.3 apart in red alone score 0.3, just over the 0.25 the colour
    /// test asks for.
    /// </summary>
    static float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// Parts are looked up by child name, so renaming one in a template ends the test on a null
    /// reference instead of a readable message.
    /// </summary>
    static Color Displayed(SceneObject root, string part) =>
        root.Transform.FindInChildren(part)!.GameObject.GetComponent<MeshRenderer>()!.GetDisplayedColor();

    [Fact]
    public void Coins_shots_money_boxes_and_every_block_colour_are_told_apart()
    {
        using var host = new TestHost();
        var targets = TargetFixtures.Templates(host);
        var combat = new CombatTemplates(host.Runtime);
        var coin = Displayed(host.Runtime.Instantiate(targets.Coin, Vector3.Zero, Quaternion.Identity), "Face");
        var shot = Displayed(host.Runtime.Instantiate(combat.Projectile, Vector3.Zero, Quaternion.Identity), "Ball");
        var box = Displayed(host.Runtime.Instantiate(targets.MoneyBox(10), Vector3.Zero, Quaternion.Identity), "Box");
        var things = new List<(string name, Color colour)> { ("coin", coin), ("shot", shot), ("money box", box) };
        foreach (var hp in new[] { 5, 10, 20, 40, 80 })
        {
            var block = host.Runtime.Instantiate(targets.Block(hp), Vector3.Zero, Quaternion.Identity).GetComponent<DestructableBlock>()!;
            things.Add(($"block of {hp}", block.ColorForHp(hp)));
        }
        Assert.Equal(Look.Gold, coin);
        // Three things and five blocks make eight entries. Starting j at i + 1 checks the 28 pairs
        // once and keeps an entry from being compared with itself, where the distance would be 0.
        for (int i = 0; i < things.Count; i++)
            for (int j = i + 1; j < things.Count; j++)
                Assert.True(Distance(things[i].colour, things[j].colour) > 0.25f,
                    $"the {things[i].name} ({things[i].colour}) looks like the {things[j].name} ({things[j].colour})");
    }

    [Fact]
    public void A_combo_gate_shows_its_combo_and_jolts_at_every_hit()
    {
        using var host = new TestHost();
        var obj = host.Runtime.Instantiate(TargetFixtures.Templates(host).ComboGate, new Vector3(0f, 0f, 10f), Quaternion.Identity);
        var display = obj.GetComponent<ComboGateDisplay>()!;
        host.Step();
        Assert.Equal("×0", display.comboText!.Text);
        // Taken before any shot: the same two values prove both the swell at a hit and the exact
        // return to rest.
        var rest = display.frame!.LocalScale;
        var restColour = display.frameParts[0].GetDisplayedColor();

        var shot = CombatFixtures.Projectile();
        for (int i = 0; i < 3; i++)
        {
            // The last jolt has to die out first, otherwise the wait for Flash above 0.8 could be
            // met by the previous hit and the text would be read too early.
            host.RunUntil(() => display.Flash == 0f, 60);
            CombatFixtures.Throw(host, shot, new Vector3(0f, 1f, 0f));
            host.RunUntil(() => display.Flash > 0.8f, 60);
            Assert.True(display.frame.LocalScale.X > rest.X * 1.1f, "the frame swells at a hit");
            Assert.NotEqual(restColour, display.frameParts[0].GetDisplayedColor());
            Assert.Equal("×" + (i + 1), display.comboText.Text);
        }

        host.Step(30); // the jolt is over, the combo waits
        Assert.Equal(rest, display.frame.LocalScale);
        Assert.Equal(restColour, display.frameParts[0].GetDisplayedColor());
        Assert.Equal("×3", display.comboText.Text);
        // The count still reads ×3 after 30 frames and is empty 180 frames later, so a change to
        // how long the gate holds its combo has to fit between these two waits.
        host.Step(180); // drained away
        Assert.Equal("×0", display.comboText.Text);
    }

    [Fact]
    public void A_shot_streaks_back_along_its_flight_and_starts_afresh_from_the_pool()
    {
        using var host = new TestHost();
        var combat = new CombatTemplates(host.Runtime);
        var shot = CombatFixtures.Throw(host, combat.Projectile, new Vector3(0f, 1f, 0f), range: 8f);
        var trail = shot.GetComponent<ShotTrail>()!;
        host.Step(6);
        var at = shot.Transform.Position;
        var tail = trail.tail;
        Assert.True(tail.Position.Z < at.Z, "the streak trails behind the shot");
        // Local scale times mesh length is the drawn length. The lower bound catches a streak that
        // never grew, the upper one a streak that outgrew its limit.
        Assert.InRange(tail.LocalScale.Y * trail.meshLength, 0.3f, trail.maxLength);
        Assert.Equal(at.X, tail.Position.X, 3);

        // Waiting until the shot is no longer out lets the next throw take the same object from
        // the pool, which Assert.Same confirms.
        host.RunUntil(() => !CombatFixtures.IsOut(host, shot), 300);
        // Thrown from another X and Z, so a position left over from the first flight would drag
        // the streak's centre far from the shot.
        var again = CombatFixtures.Throw(host, combat.Projectile, new Vector3(3f, 1f, -20f), range: 8f);
        Assert.Same(shot, again);
        host.Step();
        // One frame out of the pool: a streak no longer than one frame's flight, nowhere near the old spot.
        Assert.True(Vector3.Distance(again.Transform.Position, trail.tail.Position) < 0.5f,
            $"the streak of a shot at {again.Transform.Position} centres on {trail.tail.Position}, scale {trail.tail.LocalScale}, shot scale {again.Transform.LocalScale}");
    }

    // A spread shot flies turned, and a falling one shrinks: the streak still lies along the flight,
    // centred half its length behind the shot, and shrinks with it.
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(30f, 1f)]
    [InlineData(-20f, 0.5f)]
    [InlineData(75f, 0.25f)]
    public void A_turned_or_shrunk_shot_streaks_straight_back_along_its_flight(float heading, float scale)
    {
        using var host = new TestHost();
        var combat = new CombatTemplates(host.Runtime);
        var shot = CombatFixtures.Throw(host, combat.Projectile, new Vector3(1f, 1f, 0f), range: 30f, headingDegrees: heading);
        var trail = shot.GetComponent<ShotTrail>()!;
        shot.Transform.LocalScale = new Vector3(scale);
        var flown = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            flown.Add(shot.Transform.Position);
        }
        // Eight positions are recorded, so the newest is index 7 and the fifth from the end is
        // index 3: the span between them is four frames of flight.
        var at = flown[^1];
        // The oldest of the four positions the streak keeps.
        var along = at - flown[^5];
        var direction = Vector3.Normalize(along);
        var tail = trail.tail;
        // The centre sits at half the unscaled span even for a shrunk shot; only the drawn length
        // and width below are multiplied by the scale.
        Approx.Near(at - along * 0.5f, tail.Position, 1e-3f);
        Approx.Near(direction, tail.Up, 1e-3f);
        Assert.Equal(along.Length() * scale, tail.LossyScale.Y * trail.meshLength, 3);
        Assert.Equal(trail.width * scale, tail.LossyScale.X, 4);
    }

    [Fact]
    public void An_enemy_counts_its_hit_points_down_and_falls_onto_the_road_when_killed()
    {
        using var host = new TestHost();
        for (float z = 0f; z < 40f; z += 20f) host.Runtime.Instantiate(PickupTemplates.Road, new Vector3(0f, 0f, z), Quaternion.Identity);
        var enemy = host.Runtime.Instantiate(TargetFixtures.Templates(host).Enemy, new Vector3(0f, 0f, 10f), Quaternion.Identity).GetComponent<EnemyBase>()!;
        host.Step();
        var head = enemy.Transform.FindInChildren("Head")!;
        // 28.5 and then 1.5 add up to exactly the 30 the enemy starts with, so the second hit
        // kills with nothing to spare.
        enemy.damageable.TakeDamage(28.5f, Vector3.Zero);
        host.Step(30);
        Assert.Equal("2", enemy.hpText!.Text); // 1.5 left, shown whole
        Assert.True(head.Position.Y > 1.4f, $"the wounded enemy stands, head at {head.Position.Y}");

        enemy.damageable.TakeDamage(1.5f, Vector3.Zero); // a last hit of an ordinary shot
        host.Step(60);
        Assert.True(head.Position.Y < 0.4f, $"the dead enemy lies on the road, head at {head.Position.Y}");
        // The enemy stands at Z 10, so a head between 10 and 14 means it fell away from the side
        // the runner comes from.
        Assert.InRange(head.Position.Z, 10f, 14f);
    }
}
