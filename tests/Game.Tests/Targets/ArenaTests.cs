using System.Numerics;
using Content;
using Content.Templates;
using Engine;
using Engine.Animation;
using Engine.Cameras;
using Engine.Diagnostics;
using Engine.Effects;
using Game.Tests.Combat;
using Game.Tests.Runner;

namespace Game.Tests.Targets;

/// <summary>An arena from the shipped templates with its own row tables, placed on the road.</summary>
sealed class ArenaRig
{
    public readonly TargetTemplates Templates;
    /// <summary>
    /// Comes from the assets in use, so a test can change the era after the arena has been built.
    /// </summary>
    public readonly IntegerVariable Era;
    /// <summary>
    /// Null until Build has run, as are the three cameras; the constructor only prepares the
    /// templates.
    /// </summary>
    public GameEnd Arena = null!;
    public VirtualCamera RunCamera = null!, EndCamera = null!, MarkerCamera = null!;

    /// <summary>
    /// Pass the runner's assets when a DispatchRig lives in the same host, or the arena will work
    /// on variables the runner does not share. The era goes to the templates here, before an arena
    /// exists.
    /// </summary>
    public ArenaRig(TestHost host, int era = 0, GameAssets? assets = null)
    {
        assets ??= new GameAssets(host.Runtime);
        Templates = TargetFixtures.Templates(host, era, assets);
        Era = assets.Era;
    }

    public GameEnd Build(TestHost host, Vector3 at, GameEndInfo[]? infos = null)
    {
        var rt = host.Runtime;
        // The tables and cameras are assigned inside the callback, after Instantiate. Tests read
        // Towers as soon as Build returns and find them matching infos, so the arena must make its
        // towers after these assignments.
        rt.Build(() =>
        {
            var root = rt.Instantiate(Templates.Arena, at, Quaternion.Identity);
            Arena = root.GetComponent<GameEnd>()!;
            // With null the arena keeps the tables of its template, and the era picks among those.
            if (infos != null) Arena.infos = infos;
            (RunCamera, EndCamera) = TargetTemplates.AddArenaCameras(Arena);
            // Starts at priority 0, so that 111 in a later check can only come from the marker
            // raising its camera.
            MarkerCamera = Arena.highScore!.GameObject.AddComponent<VirtualCamera>(v => v.Priority = 0);
            Arena.highScore.gameEndCamera = MarkerCamera;
        });
        return Arena;
    }
}

public class ArenaTests
{
    [Fact]
    public void Era_table_sets_every_towers_hit_points_by_row_and_the_gun_goes_one_row_beyond()
    {
        using var host = new TestHost();
        var rig = new ArenaRig(host);
        var arena = rig.Build(host, new Vector3(0f, 0f, 100f), [new GameEndInfo(10, 20, 40), new GameEndInfo(1, 2, 3)]);
        Assert.Equal(9, arena.Towers.Count);
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
            {
                var tower = arena.Towers[r * 3 + c];
                Assert.Equal(new[] { 10f, 20f, 40f }[r], tower.damageable.Hp);
                Assert.Equal(new Vector3(-2.5f + 2.5f * c, 0f, 100f + 15f + 10f * r), tower.Transform.Position);
                Assert.Same(arena.towersParent, tower.Transform.Parent);
                Assert.Equal(new[] { "4", "6", "9" }[r], tower.dollar!.Name);
                Assert.Equal("Untagged", tower.dollar.Tag);
                Assert.Equal(new[] { "10", "20", "40" }[r], tower.hpText!.Text);
            }
        Assert.Equal(15f + 3 * 10f, arena.gameEndGun!.LocalPosition.Z);
    }

    [Theory]
    [InlineData(0, 8f)]
    [InlineData(2, 70f)]
    [InlineData(9, 200f)] // past the last era: the strongest table
    public void The_era_when_the_arena_is_built_picks_the_table_and_a_later_change_does_not(int era, float firstRowHp)
    {
        using var host = new TestHost();
        var rig = new ArenaRig(host, era);
        var arena = rig.Build(host, Vector3.Zero);
        Assert.Equal(3 * TargetTemplates.ArenaRows, arena.Towers.Count);
        Assert.Equal(firstRowHp, arena.Towers[0].damageable.Hp);
        rig.Era.Value = 1;
        host.Step(3);
        Assert.Equal(firstRowHp, arena.Towers[0].damageable.Hp);
        Assert.Equal(3 * TargetTemplates.ArenaRows, arena.Towers.Count);
        var visuals = arena.GetComponent<GameEndTargets>()!.gameEndTargetVisuals;
        for (int i = 0; i < visuals.Length; i++) Assert.Equal(i == Math.Min(era, 3), visuals[i].ActiveSelf);
    }

    /// <summary>
    /// Covers the zero-row edge: the gun's place is 15 + 0 * 10, which is the first row itself.
    /// </summary>
    [Fact]
    public void An_empty_row_table_builds_no_towers_and_puts_the_gun_at_the_first_row()
    {
        using var host = new TestHost();
        var arena = new ArenaRig(host).Build(host, Vector3.Zero, [new GameEndInfo()]);
        Assert.Empty(arena.Towers);
        Assert.Equal(15f, arena.gameEndGun!.LocalPosition.Z);
    }

    [Theory]
    [InlineData(-4f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(42.5f, 0.5f)]
    [InlineData(85f, 1f)] // the last of the eight rows
    [InlineData(110f, 1f)]
    public void Position_percentage_runs_from_the_arena_start_to_the_last_row(float z, float expected)
    {
        using var host = new TestHost();
        var arena = new ArenaRig(host).Build(host, Vector3.Zero);
        Assert.Equal(expected, arena.GetGameEndPositionPercentage(z), 4);
    }

    [Fact]
    public void An_arena_built_before_the_runner_follows_it_from_its_first_frame()
    {
        using var host = new TestHost();
        var assets = new GameAssets(host.Runtime);
        var rig = new ArenaRig(host, assets: assets);
        rig.Build(host, new Vector3(0f, 0f, 100f));
        // No player exists yet, so the arena has to look for its target later than at build time.
        Assert.Null(rig.RunCamera.Follow);
        var player = PlayerTemplate.Build(host.Runtime, assets);
        host.Step();
        Assert.Same(player.Transform, rig.RunCamera.Follow);
        Assert.Same(player.Transform, rig.EndCamera.Follow);
    }

    /// <summary>
    /// The runner stands at z 40 and the arena begins at 100, so the end event is raised 60 units
    /// too early for the arena to take part.
    /// </summary>
    [Fact]
    public void A_run_stopped_before_the_arena_scores_nothing()
    {
        using var host = new TestHost();
        var runner = new DispatchRig(host);
        runner.Player.Transform.Position = new Vector3(0f, 0f, 40f);
        var rig = new ArenaRig(host, assets: runner.Assets);
        rig.Build(host, new Vector3(0f, 0f, 100f));
        runner.Assets.GameEnd.Raise(); // an era finish on the way
        Assert.Equal(0, rig.EndCamera.Priority);
        Assert.Equal(0, HighScore.GetScore(host.Runtime));
        // The score line is logged as a warning, so an empty list shows that no score was
        // reported.
        Assert.Empty(host.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Entering_raises_the_arena_camera_and_the_high_score_goes_to_the_marker_once()
    {
        using var host = new TestHost();
        var rig = new ArenaRig(host);
        var arena = rig.Build(host, Vector3.Zero);
        arena.StartGameEnd();
        Assert.True(arena.isGameEndStarted);
        Assert.Equal(100, rig.RunCamera.Priority);
        // The priority changes at once, but the live camera is only checked after a frame has
        // passed.
        host.Step();
        Assert.True(rig.RunCamera.IsLive);
        arena.ChangeHighScore(120);
        Assert.Equal(500, rig.EndCamera.Priority);
        // Reset by hand, so that the next check proves the second call raises the camera again and
        // does not just see the old 500.
        rig.EndCamera.Priority = 0;
        arena.ChangeHighScore(300);
        Assert.Equal(500, rig.EndCamera.Priority); // raised again
        host.Step();
        Assert.True(rig.EndCamera.IsLive);
        // The second call passed 300, yet 120 stays stored: only the first score reaches the
        // marker, which also explains the single log line.
        Assert.Equal(120, HighScore.GetScore(host.Runtime));
        Assert.Single(host.Log.Texts(LogLevel.Warning), t => t.StartsWith("SCORE: "));
    }

    [Fact]
    public void The_first_tower_stops_the_runner_once_even_when_two_are_touched_in_one_step_and_the_score_is_row_0()
    {
        using var host = new TestHost();
        var runner = new DispatchRig(host);
        // Between two towers of the first row, so it reaches both in the same physics step.
        runner.Player.Transform.Position = new Vector3(1.25f, 0f, 90f);
        var rig = new ArenaRig(host, assets: runner.Assets);
        rig.Build(host, new Vector3(0f, 0f, 100f));
        // The three probes share one list of fixed times, so equal entries mean the same physics
        // step.
        var touched = new List<double>();
        foreach (var t in rig.Arena.Towers.Take(3))
            t.GetComponent<Collider>()!.GameObject.AddComponent<DisableProbe>(p => p.Seen = touched);
        // No frame is needed here, because the runner was already in the scene when the arena was
        // built.
        Assert.Same(runner.Player.Transform, rig.RunCamera.Follow);
        Assert.Same(runner.Player.Transform, rig.EndCamera.Follow);

        runner.Run();
        // Three seconds at 60 frames per second, enough to run from z 90 to the first row at 115.
        host.Step(60 * 3);
        Assert.Equal(2, touched.Count);
        Assert.Equal(touched[0], touched[1]); // both neighbours went out of play in one step
        Assert.False(runner.Assets.IsGameStarted.Value);
        Assert.True(runner.Assets.IsGameEndStarted.Value);
        Assert.Equal(1, runner.EndRaised);
        var stoppedAt = runner.Player.Transform.Position;
        // A further second shows that the runner really stands still and was not just slow when
        // first measured.
        host.Step(60);
        Assert.Equal(stoppedAt, runner.Player.Transform.Position);

        // Stopped short of the first row: the score is the arena distance reached, row 0.
        int score = (int)MathF.Floor(stoppedAt.Z - 100f);
        // The first row is 15 into the arena and the runner stops just short of it or beside it.
        // Distances from 10 to 19 are logged as row 0, which the log check below relies on.
        Assert.InRange(score, 10, 19);
        Assert.Equal(score, HighScore.GetScore(host.Runtime));
        Assert.Contains("SCORE: 0", host.Log.Texts(LogLevel.Warning));
        Assert.Equal(500, rig.EndCamera.Priority);
        Assert.Equal(111, rig.MarkerCamera.Priority);
        // The marker moves to the score along z, measured from the arena and not from the world
        // origin.
        Assert.Equal(score, rig.Arena.highScore!.Transform.LocalPosition.Z);
    }

    /// <summary>
    /// The first row has 2 hit points per tower and can be cleared; the second has 1000, so it is
    /// sure to stop the runner.
    /// </summary>
    [Fact]
    public void Shooting_a_row_down_lets_the_runner_on_to_the_next_row_picking_up_its_money_and_the_score_reads_that_row()
    {
        using var host = new TestHost();
        var runner = new DispatchRig(host);
        runner.Player.Transform.Position = new Vector3(0f, 0f, 95f);
        // At speed 4, eight seconds cover up to 32 units, from z 95 to 127. That is just enough to
        // reach the second row at 125, so a lower speed needs more steps.
        runner.Player.GetComponent<PlayerRunnerController>()!.m_PlayerSpeed = 4f;
        var rig = new ArenaRig(host, assets: runner.Assets);
        var arena = rig.Build(host, new Vector3(0f, 0f, 100f), [new GameEndInfo(2, 1000)]);
        var shot = CombatFixtures.Projectile();
        // Two rounds over the three columns at 1 damage each give every first-row tower 2 damage,
        // exactly its hit points.
        for (int i = 0; i < 2; i++)
            foreach (float x in new[] { -2.5f, 0f, 2.5f })
            {
                CombatFixtures.Throw(host, shot, new Vector3(x, 1f, 100f), damage: 1f);
                host.Step(5);
            }
        runner.Run();
        host.Step(60 * 8);
        Assert.All(arena.Towers.Take(3), t => Assert.True(t.IsDestroyed));
        Assert.False(runner.Assets.IsGameStarted.Value);
        Assert.Equal(1, runner.EndRaised);
        Assert.Equal(2, runner.Assets.AccumulatedCoin.Value); // the middle tower's coin, through the trigger
        // The runner keeps to x = 0 and picks up the middle money only; that of the towers at -2.5
        // and 2.5 is still lying there.
        Assert.Equal(2, TargetFixtures.Tagged(host, "Dollar").Count);
        Assert.Contains("SCORE: 1", host.Log.Texts(LogLevel.Warning));
        // The second row stands 25 into the arena, so a stop in front of it falls in the twenties,
        // logged as row 1.
        Assert.InRange(HighScore.GetScore(host.Runtime), 20, 29);
    }
}

/// <summary>Notes when the collider on its object is taken out of play.</summary>
sealed class DisableProbe : Component
{
    /// <summary>
    /// Must be set when the probe is added. Several probes may share a list.
    /// </summary>
    public List<double> Seen = null!;
    Collider? _collider;
    /// <summary>
    /// Starts as true, so a collider already disabled at the first fixed step is noted as well.
    /// </summary>
    bool _was = true;

    /// <summary>
    /// Needs a collider on the same object at creation, since FixedUpdate reads it without a null
    /// check.
    /// </summary>
    protected internal override void OnCreate() => _collider = GetComponent<Collider>();

    protected internal override void FixedUpdate()
    {
        bool now = _collider!.Enabled;
        // Records only the change from enabled to disabled, so a collider that stays off adds one
        // entry and not one per step.
        if (_was && !now) Seen.Add(Time.FixedTime);
        _was = now;
    }
}

public class TowerTests
{
    /// <summary>
    /// Makes one tower without an arena around it. The 7 given to Initialize ends up as the name of
    /// its money.
    /// </summary>
    static GameEndDollarContainer Tower(TestHost host, TargetTemplates templates, int hp, Vector3 at, List<string> feedback)
    {
        var tower = host.Runtime.Instantiate(templates.Tower, at, Quaternion.Identity).GetComponent<GameEndDollarContainer>()!;
        tower.Initialize(hp, templates.Coin, 7);
        var player = host.Runtime.CreateObject("Collapse feedback").AddComponent<FeedbackPlayer>();
        player.Add(new Recorder(feedback, "collapse"));
        // Takes the place of the tower's own collapse feedback, so a collapse shows up as one
        // entry in the list.
        tower.deathPlayer = player;
        host.Step();
        return tower;
    }

    /// <summary>
    /// 25 - 2.5 reads "22.5", and a further 0.5 brings it back to a whole number, shown as "22"
    /// without a decimal.
    /// </summary>
    [Fact]
    public void Shows_whole_hit_points_and_one_decimal_after_a_fractional_hit()
    {
        using var host = new TestHost();
        var tower = Tower(host, TargetFixtures.Templates(host), 25, Vector3.Zero, new());
        Assert.Equal("25", tower.hpText!.Text);
        tower.damageable.TakeDamage(2.5f);
        Assert.Equal("22.5", tower.hpText.Text);
        tower.damageable.TakeDamage(0.5f);
        Assert.Equal("22", tower.hpText.Text);
    }

    [Fact]
    public void At_zero_it_collapses_once_and_its_money_lands_where_it_stood_ready_to_pick_up()
    {
        using var host = new TestHost();
        var feedback = new List<string>();
        var at = new Vector3(2.5f, 0f, 40f);
        var tower = Tower(host, TargetFixtures.Templates(host), 3, at, feedback);
        var money = tower.dollar!;
        Assert.Equal("7", money.Name);
        Assert.Equal("Untagged", money.Tag);
        Assert.Same(tower.Transform, money.Transform.Parent);

        tower.damageable.TakeDamage(3f);
        tower.damageable.TakeDamage(3f); // a second death report changes nothing
        Assert.Equal(["collapse"], feedback);
        // Tag and layer are reset in the same call as the hit, before any frame passes, although
        // the object itself still exists.
        Assert.Equal("Untagged", tower.GameObject.Tag);
        Assert.Equal(LayerTable.Default, tower.GameObject.Layer);
        Assert.False(tower.mesh!.ActiveSelf);
        Assert.False(tower.Enabled);
        Assert.Equal("Dollar", money.Tag);
        // The money, and the particle effect below, are taken off the tower first; as children
        // they would be destroyed with it.
        Assert.Null(money.Transform.Parent);
        Assert.True(tower.deathParticle!.IsPlaying);
        Assert.True(tower.deathParticle.ParticleCount > 0);
        Assert.Null(tower.deathParticle.Transform.Parent);

        host.Step(10);
        Assert.True(tower.GameObject.IsDestroyed);
        Assert.False(money.IsDestroyed);
        // By now 35 frames have passed since the collapse, and the money must be back at the
        // tower's position.
        host.Step(25);
        Assert.True(Vector3.Distance(at, money.Transform.Position) < 1e-3f);
        Assert.Single(feedback);
    }

    /// <summary>
    /// Each shot does 1.5, so 2 hit points fall to 0.5 and the second shot takes more than is left.
    /// The 40 frames let a shot cover the 10 units to the tower.
    /// </summary>
    [Fact]
    public void Shots_wear_a_tower_down_through_its_shootable_collider()
    {
        using var host = new TestHost();
        var feedback = new List<string>();
        var tower = Tower(host, TargetFixtures.Templates(host), 2, new Vector3(0f, 0f, 10f), feedback);
        var shot = CombatFixtures.Projectile();
        CombatFixtures.Throw(host, shot, new Vector3(0f, 1f, 0f), damage: 1.5f);
        host.Step(40);
        Assert.Equal("0.5", tower.hpText!.Text);
        CombatFixtures.Throw(host, shot, new Vector3(0f, 1f, 0f), damage: 1.5f);
        host.Step(40);
        Assert.Equal(["collapse"], feedback);
        Assert.Single(TargetFixtures.Tagged(host, "Dollar"));
    }
}

public class HighScoreTests
{
    /// <summary>
    /// Puts the marker under an arena at z 200, so that local and world positions differ. The
    /// marker takes up the stored best during the step, so set the preference before calling this.
    /// </summary>
    static HighScore Marker(TestHost host, out VirtualCamera camera)
    {
        var arena = host.Runtime.CreateObject("Arena");
        arena.Transform.Position = new Vector3(0f, 0f, 200f);
        var marker = arena.AddChild("HighScore").AddComponent<HighScore>();
        camera = marker.GameObject.AddComponent<VirtualCamera>(v => v.Priority = 0);
        marker.gameEndCamera = camera;
        host.Step();
        return marker;
    }

    [Fact]
    public void With_no_best_the_marker_is_hidden_and_a_first_score_raises_it_from_the_ground()
    {
        using var host = new TestHost();
        var marker = Marker(host, out var camera);
        // The marker is hidden by a zero scale; its object is not checked for being switched off.
        Assert.Equal(Vector3.Zero, marker.Transform.LocalScale);
        // Nothing stored counts as distance 0, which comes out as row -1.
        Assert.Equal(-1, HighScore.GetHigh(host.Runtime));

        marker.OnHighScoreChange(120);
        // The rows seen in these tests fit distance / 10 - 1 in whole numbers: 120 gives 11, and
        // 20 to 29 gives 1.
        Assert.Equal(["SCORE: 11"], host.Log.Texts(LogLevel.Warning));
        Assert.Equal(11, HighScore.GetCurrentScore(host.Runtime));
        Assert.Equal(120, host.Runtime.Preferences.GetInt("HighScore"));
        // The rise starts 5 below the ground at the new distance and has ended 20 frames later.
        Assert.Equal(new Vector3(0f, -5f, 120f), marker.Transform.LocalPosition);
        Assert.Equal(111, camera.Priority);
        host.Step(20);
        Assert.Equal(new Vector3(0f, 0f, 120f), marker.Transform.LocalPosition);
        Assert.Equal(Vector3.One, marker.Transform.LocalScale);
        Assert.Equal(11, HighScore.GetHigh(host.Runtime));
    }

    [Fact]
    public void A_lower_score_is_logged_and_changes_nothing_else()
    {
        using var host = new TestHost();
        // Has to come before Marker, which steps the host and so places the marker at the stored
        // 150.
        host.Runtime.Preferences.SetInt("HighScore", 150);
        var marker = Marker(host, out var camera);
        Assert.Equal(new Vector3(0f, 0f, 150f), marker.Transform.LocalPosition);
        Assert.Equal(Vector3.One, marker.Transform.LocalScale);

        marker.OnHighScoreChange(120);
        host.Step(20);
        Assert.Equal(["SCORE: 11"], host.Log.Texts(LogLevel.Warning));
        Assert.Equal(150, HighScore.GetScore(host.Runtime));
        Assert.Equal(new Vector3(0f, 0f, 150f), marker.Transform.LocalPosition);
        Assert.Equal(0, camera.Priority);
    }

    [Fact]
    public void An_equal_score_counts_as_a_new_best_and_the_best_outlives_the_run()
    {
        // A fresh folder per run, shared by both hosts below, so the second can read what the
        // first stored.
        var dir = Path.Combine(Path.GetTempPath(), "vr-game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed before the second opens the same folder, as when a game
            // is closed and started again.
            using (var host = new TestHost(dataDir: dir))
            {
                host.Runtime.Preferences.SetInt("HighScore", 150);
                var marker = Marker(host, out var camera);
                marker.OnHighScoreChange(150);
                Assert.Equal(111, camera.Priority);
                // A height of -5 shows that the rise began anew, so the equal score was treated as
                // a new best.
                Assert.Equal(-5f, marker.Transform.LocalPosition.Y);
                marker.OnHighScoreChange(160);
            }
            using (var again = new TestHost(dataDir: dir))
            {
                Assert.Equal(160, HighScore.GetScore(again.Runtime));
                Assert.Equal(0, HighScore.GetCurrentScore(again.Runtime)); // the row reached lives only while the game runs
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>The shipped arena's "BEST" marker as a camera at the arena entrance would draw it.</summary>
public class HighScoreLabelTests
{
    /// <summary>
    /// Places a camera 12 units before the arena and 6 up, looking 20 units in, and returns the
    /// texts that a render queue built for it would hold. A label missing from the result was not
    /// queued for drawing.
    /// </summary>
    static List<string> LabelsSeen(TestHost host, Vector3 arenaAt)
    {
        var eye = host.Runtime.CreateObject("Eye");
        eye.Transform.Position = arenaAt + new Vector3(0f, 6f, -12f);
        eye.Transform.LookAt(arenaAt + new Vector3(0f, 0f, 20f));
        var camera = eye.AddComponent<Engine.Rendering.Camera>();
        var queue = new Engine.Rendering.RenderQueue();
        queue.Build(host.Runtime.Graphics, camera, shadows: false);
        // Removed again, so that calling this twice in a test leaves no extra camera behind.
        host.Runtime.Destroy(eye);
        return queue.Labels.ConvertAll(l => l.Label.Text);
    }

    [Fact]
    public void A_fresh_game_shows_no_best_at_the_arena_and_the_first_score_raises_it()
    {
        using var host = new TestHost();
        var rig = new ArenaRig(host);
        var at = new Vector3(0f, 0f, 100f);
        var arena = rig.Build(host, at);
        host.Step(2);
        Assert.DoesNotContain("BEST", LabelsSeen(host, at));

        arena.highScore!.OnHighScoreChange(20);
        // Leaves time for the marker to rise and grow to full scale, which takes no more than 20
        // frames in the marker tests.
        host.Step(30);
        Assert.Contains("BEST", LabelsSeen(host, at));
    }
}

/// <summary>A feedback that notes each time it is played.</summary>
sealed class Recorder(List<string> log, string name) : Feedback
{
    /// <summary>
    /// Zero, because the recorder does its work in Begin and has nothing to play out.
    /// </summary>
    public override float Duration => 0f;

    protected internal override void Begin(FeedbackPlayer player) => log.Add(name);
}
