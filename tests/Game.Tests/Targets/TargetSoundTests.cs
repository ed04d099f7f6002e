/*
 * Listens to the shipped targets through a recording output that notes the clips started, in place
 * of real sound. Place builds one of four kinds of target by name, and the tests hurt it twice,
 * first lightly and then with enough to break it. The output is put in place before the target is
 * created, and a step after each hit lets the sounds start before they are read. One test checks
 * the pattern of sounds and their return to the pool, the other the exact clip names.
 */
using System.Numerics;
using Content.Templates;
using Engine;
using Engine.Audio;

namespace Game.Tests.Targets;

/// <summary>The shipped targets heard through the engine's audio output: a sound for each hit and another when they break.</summary>
public class TargetSoundTests
{

    public static TheoryData<string> Kinds => new() { "Block", "DollarContainer", "Enemy", "Tower" };

    /// <summary>
    /// Any name other than the first three gives a tower. A tower must also be initialised with its
    /// hit points and coins before its first frame, which the other templates do not need.
    /// </summary>
    static SceneObject Place(TestHost host, TargetTemplates templates, string kind)
    {
        var at = new Vector3(0f, 0f, 10f);
        var rt = host.Runtime;
        switch (kind)
        {
            case "Block": return rt.Instantiate(templates.Block(10), at, Quaternion.Identity);
            case "DollarContainer": return rt.Instantiate(templates.DollarContainer, at, Quaternion.Identity);
            case "Enemy": return rt.Instantiate(templates.Enemy, at, Quaternion.Identity);
            default:
                var tower = rt.Instantiate(templates.Tower, at, Quaternion.Identity);
                tower.GetComponent<GameEndDollarContainer>()!.Initialize(10, templates.Coin, 5);
                return tower;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_hit_plays_the_targets_hit_sound_and_breaking_it_another(string kind)
    {
        using var host = new TestHost();
        var output = new RecordingAudioOutput();
        host.Runtime.Audio.UseOutput(output);
        var target = Place(host, TargetFixtures.Templates(host), kind);
        host.Step();
        // Searches the children as well, so a kind may carry its damageable below the root.
        var damageable = target.GetComponentInChildren<GenericDamageable>()!;
        Assert.NotNull(damageable.sfx);
        var point = target.Transform.Position + Vector3.UnitY;

        damageable.TakeDamage(1f, point);
        host.Step();
        // A light hit starts exactly one sound, and that clip is kept to compare with the sounds
        // of the breaking hit.
        var hit = Assert.Single(output.Started);

        // Emptied so that the checks below see only what the breaking hit starts.
        output.Started.Clear();
        damageable.TakeDamage(100f, point);
        host.Step();
        // The breaking hit still plays the hit sound and adds at least one other clip to it.
        Assert.Contains(hit, output.Started);
        Assert.Contains(output.Started, clip => clip != hit);

        // The pooled sounds go back once they have played.
        host.Step(60);
        var playing = new List<PoolableAudio>();
        host.Runtime.FindObjectsOfType(playing);
        Assert.Empty(playing);
    }

    [Theory]
    [InlineData("Block", "hit", "break")]
    [InlineData("DollarContainer", "hit", "money-burst")]
    [InlineData("Enemy", "thud", "break")]
    [InlineData("Tower", "thud", "break")]
    public void Each_target_hits_and_breaks_with_its_own_kind_of_sound(string kind, string hitClip, string breakClip)
    {
        using var host = new TestHost();
        var output = new RecordingAudioOutput();
        host.Runtime.Audio.UseOutput(output);
        var target = Place(host, TargetFixtures.Templates(host), kind);
        host.Step();
        var damageable = target.GetComponentInChildren<GenericDamageable>()!;
        var point = target.Transform.Position + Vector3.UnitY;

        damageable.TakeDamage(1f, point);
        host.Step();
        // The whole list is compared here, so an extra sound on a light hit fails. When the target
        // breaks, only the presence of the clip is checked, since the hit sound plays then too.
        Assert.Equal([hitClip], output.Started.Select(c => c.Name));
        output.Started.Clear();
        damageable.TakeDamage(100f, point);
        host.Step();
        Assert.Contains(breakClip, output.Started.Select(c => c.Name));
    }
}
