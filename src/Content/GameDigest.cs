/*
 * Builds a digest of named readings, each a delegate that looks up the live assets or scene
 * objects when it is invoked, so no game value is frozen when the digest is created.
 */
using Engine;
using Engine.Hosting.Replays;

namespace Content;

/// <summary>What a replay check compares besides the bodies: money, level, the player and the live projectiles.</summary>
public static class GameDigest
{
    public static SceneDigest Create(Runtime runtime, GameAssets assets)
    {
        // One list serves both projectile readings and is refilled on each call, so the two must
        // not run at the same time.
        var projectiles = new List<Throwable>();
        long Projectiles(bool poses)
        {
            projectiles.Clear();
            runtime.FindObjectsOfType(projectiles);
            var hash = new PoseHash();
            hash.Add(projectiles.Count);
            if (poses)
                foreach (var p in projectiles) hash.Add(p.Transform.Position);
            // Without poses the plain count is returned, 3 for three projectiles, and the hash
            // goes unused.
            return poses ? hash.Value : projectiles.Count;
        }
        long Player()
        {
            var hash = new PoseHash();
            // With no tagged player in the scene, nothing is added and the untouched hash's value
            // is returned.
            if (runtime.FindWithTag(GameNames.PlayerTag) is { } player) hash.Add(player.Transform.Position);
            return hash.Value;
        }
        return new SceneDigest(runtime)
            .Add("money", () => assets.Coin.Value)
            .Add("collected money", () => assets.AccumulatedCoin.Value)
            .Add("level", () => assets.Level.Value)
            .Add("player", Player)
            .Add("projectiles", () => Projectiles(false))
            .Add("projectile positions", () => Projectiles(true));
    }
}
