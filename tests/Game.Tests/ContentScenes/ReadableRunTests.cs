using System.Numerics;
using Content;
using Content.Ui;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Kestrune;

namespace Game.Tests.ContentScenes;

/// <summary>
/// What a player reads from the shipped game: the bar to the arena, the runner in frame at the
/// road's edges, the arena seen from above while it ends, and the win card's numbers.
/// </summary>
public class ReadableRunTests
{
    internal static GameAssets BootOn(TestHost host, int width = 540, int height = 960)
    {
        host.Host.Script.Width = width;
        host.Host.Script.Height = height;
        host.Step(); // the window's size is read at the first poll
        var assets = GameContent.Boot(host.Runtime);
        BootTests.WaitForLevel(host, assets);
        return assets;
    }

    internal static void StartRun(TestHost host, GameAssets assets)
    {
        host.Host.Script.Tap(new Vector2(host.Host.Script.Width * 0.5f, host.Host.Script.Height * 0.5f));
        host.Step(2);
        Assert.True(assets.IsGameStarted.Value);
    }

    static Camera MainCamera(TestHost host) => host.Runtime.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;

    /// <summary>Every corner of every renderer under <paramref name="obj"/> lands on the screen, in front of the camera.</summary>
    static void AssertInView(Camera camera, SceneObject obj, string what)
    {
        var renderers = new List<MeshRenderer>();
        obj.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            var b = r.WorldBounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3(
                    (i & 1) == 0 ? b.Min.X : b.Max.X,
                    (i & 2) == 0 ? b.Min.Y : b.Max.Y,
                    (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var s = camera.WorldToScreenPoint(corner);
                Assert.True(s.Z > 0f && s.X >= 0f && s.X <= camera.PixelWidth && s.Y >= 0f && s.Y <= camera.PixelHeight,
                    $"{what}: {r.GameObject.Name} corner {corner} shows at {s} on a {camera.PixelWidth}x{camera.PixelHeight} screen");
            }
        }
    }

    [Fact]
    public void The_menu_shows_the_level_and_the_bar_follows_the_runner_from_the_start_to_the_arena()
    {
        using var host = new TestHost();
        var assets = BootOn(host);
        // The menu before the run: the level to be played and the money held.
        var menu = host.Runtime.FindByName("Main menu")!;
        Assert.Equal("LEVEL 1", menu.Transform.FindInChildren("Level")!.GameObject.GetComponent<UIText>()!.Text);
        Assert.Equal(assets.Coin.Value.ToString(), menu.Transform.FindInChildren("Money")!.GameObject.GetComponent<UIText>()!.Text);
        StartRun(host, assets);
        var progress = host.Runtime.FindObjectOfType<RoadProgress>()!; // on the in-game panel, open from the run's start
        var player = host.Runtime.FindWithTag("Player")!.Transform;
        float start = player.Position.Z;
        float arena = host.Runtime.FindWithTag("GameEnd")!.Transform.Position.Z;
        var fill = progress.bar.Fill!;

        host.Step(60);
        float ran = player.Position.Z;
        Assert.True(ran > start + 1f, "the runner runs");
        Assert.Equal((ran - start) / (arena - start), progress.Progress, 3);
        Assert.Equal(progress.Progress, fill.FillAmount, 3);

        // Halfway down the course, and past the arena's entrance: the bar stops full.
        foreach (var (z, expected) in new[] { (start + (arena - start) * 0.5f, 0.5f), (arena + 12f, 1f) })
        {
            var p = player.Position;
            player.Position = new Vector3(p.X, p.Y, z);
            host.Step();
            Assert.InRange(progress.Progress, expected - 0.02f, MathF.Min(expected + 0.02f, 1f));
            Assert.Equal(progress.Progress, fill.FillAmount, 3);
        }
    }

    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 },
        { 500, 2000 },
        { 1200, 700 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_runner_stays_wholly_in_frame_at_both_edges_of_the_road(int width, int height)
    {
        using var host = new TestHost();
        var assets = BootOn(host, width, height);
        StartRun(host, assets);
        var player = host.Runtime.FindWithTag("Player")!;
        foreach (var edge in new[] { 1f, -1f })
        {
            float from = edge > 0 ? 0f : width - 1f, to = edge > 0 ? width - 1f : 0f;
            // Twice: one drag across the window carries the runner across the road, from wherever it is.
            for (int drag = 0; drag < 2; drag++)
            {
                host.Host.Script.Drag(new Vector2(from, height * 0.5f), new Vector2(to, height * 0.5f), 30);
                host.Step(40);
                host.Host.Script.Release();
                host.Step(10);
            }
            Assert.Equal(edge * Content.Scenes.GameScene.RunnerClamp, player.Transform.Position.X, 2);
            AssertInView(MainCamera(host), player, $"the runner at x = {player.Transform.Position.X}");
        }
    }

    public static TheoryData<int, bool> StoredBests => new()
    {
        { 0, true },    // no best yet: any arena score beats it
        { 5, true },    // a best short of the first row
        { 999, false }, // a best beyond every tower
    };

    /// <summary>
    /// A real level, its run cut short to the arena's entrance with money in hand: the runner is
    /// stopped by the towers, the arena cameras show it, and the win card reads the level's money,
    /// the row, the score and the best, with NEXT hidden until the claimed coins have landed.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredBests))]
    public void The_arena_is_seen_from_above_and_the_win_card_reads_money_row_and_best(int storedBest, bool newBest)
    {
        using var host = new TestHost();
        if (storedBest > 0) HighScore.SetScore(host.Runtime, storedBest);
        var assets = BootOn(host);
        var ui = GameUiOf(host);
        StartRun(host, assets);
        var player = host.Runtime.FindWithTag("Player")!;
        var arena = host.Runtime.FindWithTag("GameEnd")!.GetComponent<GameEnd>()!;
        var p = player.Transform.Position;
        player.Transform.Position = new Vector3(0f, p.Y, arena.Transform.Position.Z - 3f);
        assets.AccumulatedCoin.Value = 77;

        var cameras = host.Runtime.Graphics.VirtualCameras;
        host.RunUntil(() => arena.gameEndCamera!.IsLive && !cameras.IsBlending, 300);
        var firstRow = arena.Towers.Where(t => !t.IsCollapsed).OrderBy(t => t.Transform.Position.Z).Take(3).ToList();
        AssertInView(MainCamera(host), player, "the runner entering the arena");
        foreach (var t in firstRow) AssertInView(MainCamera(host), t.GameObject, "a tower of the row ahead");

        host.RunUntil(() => arena.isGameEnd, 900);
        float stoppedAt = player.Transform.Position.Z;
        var report = HighScore.LastReport(host.Runtime);
        Assert.True(report.HasScore);
        Assert.Equal(arena.ScoreAt(player.Transform.Position), report.Score);
        host.RunUntil(() => arena.gameEndEndCamera!.IsLive && !cameras.IsBlending, 300);
        AssertInView(MainCamera(host), player, "the stopped runner");
        var ahead = arena.Towers.Where(t => t != null && !t.GameObject.IsDestroyed && t.Transform.Position.Z > stoppedAt && t.Transform.Position.Z < stoppedAt + 12f).ToList();
        Assert.NotEmpty(ahead);
        foreach (var t in ahead) AssertInView(MainCamera(host), t.GameObject, "a tower of the row that stopped the runner");

        var win = ui.Manager.UIPanelsDictionary[PanelNames.GameWin].UIPanel;
        host.RunUntil(() => win.ActiveInHierarchy, 200);
        host.Step();
        var readout = ui.WinReadout;
        int collected = assets.AccumulatedCoin.Value;
        Assert.True(collected >= 77);
        Assert.Equal(collected.ToString(), readout.moneyText.Text);
        Assert.Equal((report.Score / 10).ToString(), readout.rowText.Text); // the row, counted from 1
        Assert.Equal(report.Score.ToString(), readout.scoreText.Text);
        Assert.Equal(Math.Max(storedBest, report.Score).ToString(), readout.bestText.Text);
        Assert.Equal(newBest, readout.newBest.ActiveInHierarchy);
        Assert.True(readout.arenaLines!.ActiveInHierarchy);

        Assert.True(ui.ClaimButton.IsActiveAndEnabled);
        Assert.False(ui.NextLevelButton.GameObject.ActiveInHierarchy);
        int coinsBefore = assets.Coin.Value;
        host.Host.Script.Tap(ui.ClaimButton.GameObject.GetComponent<UIRect>()!.ScreenCenter);
        host.Step(2);
        Assert.Equal(0, assets.AccumulatedCoin.Value);
        // While the coins fly NEXT is not there at all, and the card still shows the level's money.
        int flying = 0;
        while (assets.Coin.Value != coinsBefore + collected)
        {
            Assert.False(ui.NextLevelButton.GameObject.ActiveInHierarchy, "NEXT showed before the last coin landed");
            Assert.Equal(collected.ToString(), readout.moneyText.Text);
            host.Step();
            Assert.True(++flying < 300, "the claimed coins never all landed");
        }
        host.Step();
        Assert.True(flying > 10, "the coins took their flight");
        Assert.True(ui.NextLevelButton.IsActiveAndEnabled && ui.NextLevelButton.Interactable);
        Assert.False(ui.ClaimButton.GameObject.ActiveInHierarchy);
        Assert.Equal(1, assets.Level.Value);

        // The next level's card starts without this arena's result.
        host.Host.Script.Tap(ui.NextLevelButton.GameObject.GetComponent<UIRect>()!.ScreenCenter);
        BootTests.WaitForLevel(host, assets);
        Assert.False(HighScore.LastReport(host.Runtime).HasScore);
    }

    internal static GameUiRefs GameUiOf(TestHost host)
    {
        var manager = host.Runtime.FindObjectOfType<UIManager>()!;
        var win = manager.UIPanelsDictionary[PanelNames.GameWin].UIPanel;
        var buttons = new List<UIButton>();
        win.GetComponentsInChildren(buttons, includeInactive: true);
        return new GameUiRefs(manager, win.GetComponent<WinPanelReadout>()!,
            buttons.Single(b => b.GameObject.Name == "Claim"), buttons.Single(b => b.GameObject.Name == "Next level"));
    }

    internal sealed record GameUiRefs(UIManager Manager, WinPanelReadout WinReadout, UIButton ClaimButton, UIButton NextLevelButton);

    [Theory]
    [InlineData(0, 120, true)]
    [InlineData(119, 120, true)]
    [InlineData(120, 120, false)] // an equal score raises the marker again, but beats nothing
    [InlineData(150, 120, false)]
    public void A_score_is_a_new_best_only_when_it_beats_the_stored_one(int stored, int score, bool beaten)
    {
        using var host = new TestHost();
        HighScore.SetScore(host.Runtime, stored);
        var marker = host.Runtime.CreateObject("marker").AddComponent<HighScore>();
        host.Step();
        marker.OnHighScoreChange(score);
        var report = HighScore.LastReport(host.Runtime);
        Assert.Equal((true, score, score / 10 - 1, stored, Math.Max(stored, score), beaten),
            (report.HasScore, report.Score, report.Row, report.BestBefore, report.Best, report.IsNewBest));
        HighScore.ClearReport(host.Runtime);
        Assert.False(HighScore.LastReport(host.Runtime).HasScore);
    }
}
