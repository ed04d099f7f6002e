using Content;
using Content.Templates;
using Engine;

namespace Game.Tests.Items;

/// <summary>Every item a platform can offer changes what the runner's shots do while it is worn.</summary>
public class ItemTableTests
{
    const float WindowSeconds = 2.5f;

    /// <summary>What the shots thrown over a window were: by the runner and by all that throws with it.</summary>
    readonly record struct Shots(int Count, float MostDamage, int Ricochets, int Pierces, float CritChance)
    {
        public override string ToString() =>
            $"{Count} shots, damage up to {MostDamage}, {Ricochets} ricochets, {Pierces} pierces, crit chance {CritChance:0.0}";
    }

    /// <summary>The runner on an empty road, started, with its timer row.</summary>
    sealed class Road
    {
        public readonly TestHost Host;
        public readonly GameAssets Assets;
        public readonly PlayerItemManager Items;
        readonly HashSet<Throwable> _inFlight = new();
        readonly List<Throwable> _found = new();

        public Road(TestHost host)
        {
            Host = host;
            Assets = new GameAssets(host.Runtime);
            var player = PlayerTemplate.Build(host.Runtime, Assets);
            Items = player.GetComponent<PlayerItemManager>()!;
            Items.itemTimerManager = Assets.Items.TimerRow(host.Runtime);
            Assets.IsGameStarted.Value = true;
            host.Step();
        }

        /// <summary>Steps the window, counting each shot once as it leaves the pool.</summary>
        public Shots Watch()
        {
            int count = 0, ricochets = 0, pierces = 0;
            float damage = 0f, crit = 0f;
            int frames = (int)(WindowSeconds / Host.Host.FrameTime);
            // Shots already out were thrown before the window.
            _inFlight.Clear();
            _found.Clear();
            Host.Runtime.FindObjectsOfType(_found);
            _inFlight.UnionWith(_found);
            for (int f = 0; f < frames; f++)
            {
                Host.Step();
                _inFlight.RemoveWhere(t => !t.GameObject.ActiveInHierarchy);
                _found.Clear();
                Host.Runtime.FindObjectsOfType(_found);
                foreach (var shot in _found)
                {
                    if (!_inFlight.Add(shot)) continue;
                    count++;
                    damage = MathF.Max(damage, shot.damage);
                    ricochets += shot.ricochetAmount;
                    pierces += shot.pierceAmount;
                    crit += shot.criticalData.critChance;
                }
            }
            return new Shots(count, damage, ricochets, pierces, crit);
        }

        /// <summary>Runs the item out and waits for what it brought (clones, a second hand, a wingman) to leave.</summary>
        public void Finish(Item item)
        {
            item.elapsedTime = item.lifeTime;
            Host.RunUntil(() => Items.items.Count == 0 && Items.Clones.Count == 0, 10);
            Host.Step((int)(1f / Host.Host.FrameTime));
        }
    }

    static bool Changes(Shots worn, Shots plain) =>
        worn.Count >= plain.Count * 1.25f || worn.MostDamage > plain.MostDamage || worn.Ricochets > plain.Ricochets
        || worn.Pierces > plain.Pierces || worn.CritChance > plain.CritChance;

    [Fact]
    public void Every_item_of_every_era_place_and_set_level_changes_the_shots_while_worn_and_only_then()
    {
        using var host = new TestHost();
        var road = new Road(host);
        var plain = road.Watch();
        Assert.True(plain.Count > 0, "the runner throws with nothing worn");
        var unchanged = new List<string>();
        foreach (var place in Enum.GetValues<EquipmentPlace>())
            for (int era = 0; era < ItemTemplates.Eras; era++)
                for (int set = 0; set <= Economy.ProgressPerSetLevel.Length; set++)
                {
                    var path = ItemTemplates.ItemPath(era, place, set);
                    var item = host.Runtime.Instantiate(host.Runtime.Resources.Load<ObjectTemplate>(path)!).GetComponent<Item>()!;
                    road.Items.AddItem(item);
                    var worn = road.Watch();
                    if (!Changes(worn, plain)) unchanged.Add($"{path} ({item.GetType().Name}): {worn}");
                    road.Finish(item);
                }
        Assert.True(unchanged.Count == 0, $"with nothing worn: {plain}; unchanged by:\n" + string.Join("\n", unchanged));
        // Every item left nothing behind.
        var after = road.Watch();
        Assert.False(Changes(after, plain), $"the shots went back to plain: {after}, not {plain}");
    }
}
