/*
 * Checks that breaking a target shows one gold popup with the coin's worth, and that a wall shows
 * none. Place puts a target of the named kind at At, the test damages it through
 * GenericDamageable, and Showing collects the popups visible after a step. The popup is then
 * followed as it rises and until it is gone.
 */
using System.Numerics;
using Content;
using Content.Templates;
using Engine;

namespace Game.Tests.Targets;

/// <summary>What a broken target gives floats up in gold from where it broke, out of the pool.</summary>
public class BreakPopupTests
{
    static readonly Vector3 At = new(2f, 0f, 10f);

    /// <summary>
    /// A wall is simply a block with -1 hit points, which hits do not break. Any name not listed
    /// becomes a tower, which needs Initialize before it can be used as a target.
    /// </summary>
    static SceneObject Place(TestHost host, TargetTemplates templates, string kind)
    {
        var rt = host.Runtime;
        switch (kind)
        {
            case "Block": return rt.Instantiate(templates.Block(10), At, Quaternion.Identity);
            case "Wall": return rt.Instantiate(templates.Block(-1), At, Quaternion.Identity);
            case "DollarContainer": return rt.Instantiate(templates.DollarContainer, At, Quaternion.Identity);
            default:
                var tower = rt.Instantiate(templates.Tower, At, Quaternion.Identity);
                tower.GetComponent<GameEndDollarContainer>()!.Initialize(10, templates.Coin, 5);
                return tower;
        }
    }

    /// <summary>
    /// Requires both an active object and a running popup, so one that has finished and been put
    /// away is not counted.
    /// </summary>
    static List<Popup> Showing(TestHost host)
    {
        var all = new List<Popup>();
        host.Runtime.FindObjectsOfType(all);
        return all.Where(p => p.GameObject.ActiveInHierarchy && p.IsShowing).ToList();
    }

    [Theory]
    [InlineData("Block")]
    [InlineData("DollarContainer")]
    [InlineData("Tower")]
    public void Breaking_a_target_floats_its_coins_worth_up_from_where_it_stood(string kind)
    {
        using var host = new TestHost();
        var target = Place(host, TargetFixtures.Templates(host), kind);
        host.Step(2);
        var damageable = target.GetComponentInChildren<GenericDamageable>()!;
        var point = target.Transform.Position + Vector3.UnitY;

        damageable.TakeDamage(1f, point);
        host.Step();
        // A hit of 1 hurts the target without breaking it, so nothing may show yet.
        Assert.Empty(Showing(host));

        damageable.TakeDamage(100f, point);
        // A tower is hit again as it falls: it still shows its money once.
        if (kind == "Tower") damageable.TakeDamage(100f, point);
        host.Step();
        var popup = Assert.Single(Showing(host));
        Assert.Equal("+" + PlayerCollisionManager.TriggerWorth, popup.label.Text);
        Assert.Equal(Look.Gold.R, popup.label.Color.R, 3);
        var start = popup.Transform.Position;
        Assert.Equal(At.X, start.X, 3);
        Assert.Equal(At.Z, start.Z, 3);
        // The start is read one step after the break and must already be more than 2 units above
        // the target's base, or the number would be hidden in the model.
        Assert.True(start.Y > At.Y + 2f, $"the number starts at {start.Y}, inside the target");

        host.Step(30);
        Assert.True(popup.Transform.Position.Y > start.Y + 1f, "the number floats up");
        // Turns the popup's lifetime into frames at 60 a second. The 30 steps already run cover
        // any fraction lost in the cast.
        host.Step((int)(Popup.Seconds * 60));
        Assert.Empty(Showing(host));
        Assert.False(popup.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_wall_gives_nothing_however_hard_it_is_hit()
    {
        using var host = new TestHost();
        var wall = Place(host, TargetFixtures.Templates(host), "Wall");
        host.Step(2);
        wall.GetComponent<GenericDamageable>()!.TakeDamage(100f, wall.Transform.Position);
        host.Step();
        Assert.Empty(Showing(host));
    }
}
