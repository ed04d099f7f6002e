/*
 * Checks two pooled things over their whole life: a bullet that hurts by ray, and a sound that
 * returns itself when it has played. Each is spawned from a template, stepped, and then spawned
 * again or counted in the pool to show that the same object is reused with fresh state.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using static Game.Tests.Combat.CombatFixtures;

namespace Game.Tests.Combat;

public class PooledEffectTests
{
    [Fact]
    public void A_bullet_flies_straight_and_hurts_what_its_ray_touches_on_every_step()
    {
        using var t = new TestHost();
        var target = Target(t, "Block", new Vector3(0f, 1f, 5f));
        var template = new ObjectTemplate("Bullet", root => root.AddComponent<Bullet>(b =>
        {
            b.Speed = 10f;
            b.RaycastDistance = 1f;
            b.Damage = 2f;
        }));
        var bullet = t.Runtime.Pool.Spawn(template, new Vector3(0f, 1f, 0f), Quaternion.Identity).GetComponent<Bullet>()!;
        int heard = 0;
        bullet.onHit.Bind(() => heard++);

        t.Step(60);

        Assert.InRange(bullet.Transform.Position.Z, 9.9f, 10.1f);
        // The block's near face is at z 4.5, so a ray of length 1 touches it while the bullet
        // moves from 3.5 to 4.5. At steps of 0.02 seconds that is about five hits.
        Assert.InRange(target.Hits.Count, 4, 6); // the ray reaches the block for a tenth of a second
        Assert.All(target.Hits, h => Assert.Equal(2f, h));
        Assert.Equal(target.Hits.Count, heard);
        Assert.InRange(bullet.DistanceTraveled, 9.9f, 10.1f);

        t.Runtime.Pool.Despawn(bullet.GameObject);
        Assert.Same(bullet, t.Runtime.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity).GetComponent<Bullet>());
        // The same bullet came back from the pool, so its distance must have been reset on the
        // way.
        Assert.Equal(0f, bullet.DistanceTraveled);
    }

    [Fact]
    public void A_pooled_sound_plays_at_a_random_pitch_and_returns_when_it_ends()
    {
        using var t = new TestHost();
        var clip = t.Runtime.Audio.Clips.Tick;
        var template = new ObjectTemplate("Sound", root =>
        {
            var source = root.AddComponent<AudioSource>(s => s.Clip = clip);
            root.AddComponent<PoolableAudio>(a =>
            {
                a.audioSource = source;
                a.isPitchRandom = true;
                a.pitchMin = 0.8f;
                a.pitchMax = 1.2f;
            });
        });

        var pitches = new List<float>();
        for (int round = 0; round < 3; round++)
        {
            var sound = t.Runtime.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
            var source = sound.GetComponent<AudioSource>()!;
            Assert.True(source.IsPlaying);
            pitches.Add(source.Pitch);
            // Pitch speeds up playback: a clip of 0.6 seconds at pitch 1.2 lasts 0.5 seconds.
            float seconds = clip.Length / source.Pitch;
            int frames = 0;
            t.Host.RunUntil(() => { frames++; return !t.Runtime.Pool.IsSpawned(sound); }, 600);
            Assert.InRange(frames / 60f, seconds - 0.02f, seconds + 0.05f);
            Assert.Equal(0f, source.PlaybackTime);
        }
        Assert.All(pitches, p => Assert.InRange(p, 0.8f, 1.2f));
        // Three different values show that the pitch is drawn anew for each spawn, not once for
        // the object.
        Assert.Equal(3, pitches.Distinct().Count());
        // Each round waited for the sound's return, so one object served all three.
        Assert.Equal(1, t.Runtime.Pool.CountWaiting(template));
    }
}
