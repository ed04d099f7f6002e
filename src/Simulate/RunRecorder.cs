using Content;
using Engine;
using Engine.Analytics;
using Engine.Input;
using Kestrune;

namespace App;

public enum RunResult { Won, Lost, Unfinished }

/// <summary>The figures of one run, as the simulator's table, CSV file and chart show them.</summary>
public sealed record RunRecord
{
    /// <summary>1 for the first run of the simulation.</summary>
    public int Run { get; init; }
    /// <summary>The kind of player that played it (skilled, new, frugal).</summary>
    public string Player { get; init; } = "skilled";
    /// <summary>The level index (0-based; the menu shows one more).</summary>
    public int Level { get; init; }
    public int Era { get; init; }
    public RunResult Result { get; init; }
    /// <summary>1 for the first try at the level, 2 for the retry after a lost one, and so on.</summary>
    public int Try { get; init; } = 1;
    /// <summary>Seconds of play from the start tap to the coins banked (won) or the run ended (lost).</summary>
    public double RunSeconds { get; init; }
    /// <summary>Money picked up on the run; banked only when it is won.</summary>
    public int MoneyCollected { get; init; }
    /// <summary>The bank when the run started, after the upgrades bought at the menu.</summary>
    public int MoneyAfterUpgrades { get; init; }
    public int UpgradesBought { get; init; }
    /// <summary>The bank when the run was over: what the save file holds then.</summary>
    public int MoneyAtEnd { get; init; }
    /// <summary>The arena row reached; null when the arena was not finished.</summary>
    public int? ArenaRow { get; init; }
    public long ShotsFired { get; init; }
    /// <summary>Things shot until they died: blocks, walls, enemies, towers.</summary>
    public int TargetsBroken { get; init; }
    /// <summary>The runner's weapon as the run ended: volleys a second, damage a shot does to a block or a tower (the gun's punch included), reach.</summary>
    public float ShotsPerSecond { get; init; }
    public float Damage { get; init; }
    public float Range { get; init; }
}

/// <summary>
/// Sits between the scripted player and the host and writes down each run from what the game
/// already shows: the shared variables (bank, pick-ups, level, era, upgrade levels, phase), the
/// analytics reports, the pool's count of projectiles handed out and the damageables' death slots.
/// The game does not know it is there. Quits the runtime once the levels asked for are won, or
/// when one level is lost <see cref="MaxTries"/> times in a row (each lost try is a run of its own).
/// </summary>
public sealed class RunRecorder : IInputSource, IDisposable
{
    /// <summary>A run longer than this is taken as stuck: the simulation stops there.</summary>
    public const int MaxRunSeconds = 20 * 60;
    /// <summary>Lost tries of one level in a row after which the simulation stops there.</summary>
    public const int MaxTries = 5;

    readonly Runtime _runtime;
    readonly GameAssets _assets;
    readonly IInputSource _player;
    readonly int _levelsWanted;
    readonly string _playerName;
    readonly int _maxRunFrames;
    readonly List<RunRecord> _runs = new();
    readonly List<GenericDamageable> _found = new();
    readonly HashSet<GenericDamageable> _watched = new();
    readonly HashSet<GenericDamageable> _broken = new();
    readonly Action<AnalyticsReport> _onReport;

    int _upgradeLevels = -1;
    int _bought;
    int _rowFrames;
    bool _running, _waitForNextRun, _won, _arenaWatched;
    float _startTime, _endTime;
    int _level, _era, _moneyAfterUpgrades, _collected;
    long _shotsAtStart;
    int _wins, _try, _lostInARow;
    float _shotsPerSecond, _damage, _range;
    WeaponBase? _weapon;

    /// <param name="maxRunSeconds">Seconds of play (at the headless host's 60 frames a second) after which a run counts as stuck.</param>
    /// <param name="levels">Levels to win; lost tries are played again and written down too.</param>
    /// <param name="playerName">The kind of player, as the rows name it.</param>
    public RunRecorder(Runtime runtime, GameAssets assets, IInputSource player, int levels, int maxRunSeconds = MaxRunSeconds, string playerName = "skilled")
    {
        _playerName = playerName;
        _maxRunFrames = maxRunSeconds * 60;
        _runtime = runtime;
        _assets = assets;
        _player = player;
        _levelsWanted = levels;
        _onReport = OnReport;
        runtime.Analytics.Reported += _onReport;
    }

    /// <summary>Raised as each run is written down.</summary>
    public event Action<RunRecord>? Finished;

    public IReadOnlyList<RunRecord> Runs => _runs;

    /// <summary>True when a level was lost <see cref="MaxTries"/> times in a row: the simulation stopped there.</summary>
    public bool GaveUp => _lostInARow >= MaxTries;

    bool Done => _wins >= _levelsWanted || GaveUp || _runs is [.., { Result: RunResult.Unfinished }];

    public void Poll(InputState state)
    {
        Observe();
        if (Done) _runtime.Quit();
        _player.Poll(state);
    }

    public void Dispose() => _runtime.Analytics.Reported -= _onReport;

    void OnReport(AnalyticsReport report)
    {
        // The level-completed report comes as the coins land; the save follows in the same call.
        if (_running && report.Kind == "level-completed")
        {
            _won = true;
            _endTime = _runtime.Time.UnscaledTimeSinceStart;
        }
    }

    void Observe()
    {
        _rowFrames++;
        // Purchases only ever raise a level; an era's change of tables lowers them.
        int levels = _assets.FireRateUpgrade.GetLevel() + _assets.SetLevelUpgrade.GetLevel() + _assets.GunCollectionUpgrade.GetLevel();
        if (_upgradeLevels >= 0 && levels > _upgradeLevels) _bought += levels - _upgradeLevels;
        _upgradeLevels = levels;

        bool started = _assets.IsGameStarted.Value;
        if (!_running)
        {
            // The flag drops when a run ends; the next run begins when it rises again.
            if (!started) _waitForNextRun = false;
            else if (!_waitForNextRun) Begin();
        }
        else
        {
            _collected = Math.Max(_collected, _assets.AccumulatedCoin.Value);
            ReadWeapon();
            if (_won) End(RunResult.Won);
            else if (_assets.CurrentState.Value is GameOverState) End(RunResult.Lost);
            else if (_assets.CurrentState.Value is GameEndState && !_arenaWatched)
            {
                // The arena's towers may be made as it opens.
                _arenaWatched = true;
                WatchDamageables();
            }
        }
        if (_rowFrames > _maxRunFrames && _runs is not [.., { Result: RunResult.Unfinished }]) End(RunResult.Unfinished);
    }

    void Begin()
    {
        _running = true;
        _won = false;
        _arenaWatched = false;
        _startTime = _runtime.Time.UnscaledTimeSinceStart;
        _try = _assets.Level.Value == _level && _runs is [.., { Result: RunResult.Lost }] ? _try + 1 : 1;
        _level = _assets.Level.Value;
        _era = _assets.Era.Value;
        _weapon = null;
        _moneyAfterUpgrades = _assets.Coin.Value;
        _collected = _assets.AccumulatedCoin.Value;
        _shotsAtStart = _runtime.Pool.SpawnedCount(_assets.Combat.Projectile);
        _broken.Clear();
        WatchDamageables();
    }

    void End(RunResult result)
    {
        float end = _won ? _endTime : _runtime.Time.UnscaledTimeSinceStart;
        var run = new RunRecord
        {
            Run = _runs.Count + 1,
            Level = _running ? _level : _assets.Level.Value,
            Era = _running ? _era : _assets.Era.Value,
            Result = result,
            RunSeconds = _running ? end - _startTime : 0,
            MoneyCollected = _collected,
            MoneyAfterUpgrades = _running ? _moneyAfterUpgrades : _assets.Coin.Value,
            UpgradesBought = _bought,
            MoneyAtEnd = _assets.Coin.Value,
            ArenaRow = result == RunResult.Won ? HighScore.GetCurrentScore(_runtime) : null,
            ShotsFired = _running ? _runtime.Pool.SpawnedCount(_assets.Combat.Projectile) - _shotsAtStart : 0,
            TargetsBroken = _broken.Count,
            Player = _playerName,
            Try = _running ? _try : 1,
            ShotsPerSecond = _running ? _shotsPerSecond : 0f,
            Damage = _running ? _damage : 0f,
            Range = _running ? _range : 0f,
        };
        if (result == RunResult.Won) _wins++;
        _lostInARow = result == RunResult.Lost ? _lostInARow + 1 : 0;
        _runs.Add(run);
        _running = false;
        _waitForNextRun = true;
        _won = false;
        _bought = 0;
        _collected = 0;
        _rowFrames = 0;
        Finished?.Invoke(run);
    }

    /// <summary>Keeps the runner's weapon figures, so the row has them as they stood when the run ended.</summary>
    void ReadWeapon()
    {
        if (_weapon is not { IsDestroyed: false })
            _weapon = _runtime.FindWithTag(GameNames.PlayerTag)?.GetComponentInChildren<WeaponBase>();
        if (_weapon == null) return;
        _shotsPerSecond = _weapon.GetShotsPerSecond();
        // What a shot takes off a block or a tower: the gun's punch comes on top of the weapon's damage.
        _damage = _weapon.GetDamage() + _assets.GunCollectionUpgrade.GetEffect() * GenericDamageable.PunchPerGunPoint;
        _range = _weapon.GetShootRange();
    }

    /// <summary>Listens to the death slot of every damageable not yet listened to.</summary>
    void WatchDamageables()
    {
        _found.Clear();
        _runtime.FindObjectsOfType(_found, includeInactive: true);
        foreach (var damageable in _found)
        {
            if (!_watched.Add(damageable)) continue;
            var d = damageable;
            d.onDeath.Bind(() => _broken.Add(d));
        }
        // Those of earlier levels are gone with their scene.
        _watched.RemoveWhere(d => d.IsDestroyed);
    }
}
