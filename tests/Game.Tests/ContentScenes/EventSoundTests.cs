/*
 * Plays scenes of the booted game and compares the clips that reach a recording output with what
 * happened. The nested Game fixture owns the host, the recorder and the assets, and leaves its
 * constructor with the level loaded but no run started. A test then calls StartRun if it needs a
 * moving runner, causes an event by input, by raising a game event or by placing an object ahead,
 * and counts clips. The recorder keeps everything since boot, so a test that needs a clean count
 * clears it first.
 */
using System.Numerics;
using Content;
using Content.Templates;
using Engine;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Input;
using Engine.UI;
using Kestrune;

namespace Game.Tests.ContentScenes;

/// <summary>The booted game heard through a recording output: each thing that happens plays its own sound.</summary>
public class EventSoundTests
{
    /// <summary>
    /// Count and PitchesOf match clips with ==, so the tests take theirs from this shared set.
    /// </summary>
    static readonly GameSounds Sounds = GameSounds.Shared;

    sealed class Game : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly RecordingAudioOutput Output = new();
        public readonly GameAssets Assets;

        public Game()
        {
            // Set before Boot, so that sounds played during the load are recorded as well.
            Host.Runtime.Audio.UseOutput(Output);
            Assets = GameContent.Boot(Host.Runtime);
            BootTests.WaitForLevel(Host, Assets);
        }

        public SceneObject Player => Host.Runtime.FindWithTag("Player")!;

        public void StartRun()
        {
            Host.Host.Script.Tap(new Vector2(270, 480));
            Host.Step(2);
            Assert.True(Assets.IsGameStarted.Value);
        }

        /// <summary>
        /// Taps the middle of the named object's screen rectangle: one at X 100 with width 40 is
        /// tapped at X 120. The object must exist and carry a UIRect, or the test fails here.
        /// </summary>
        public void TapOn(string name)
        {
            var rect = Host.Runtime.FindByName(name)!.GetComponent<UIRect>()!.ScreenRect;
            Host.Host.Script.Tap(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
            Host.Step(2);
        }

        public int Count(AudioClip clip) => Output.Started.Count(c => c == clip);

        /// <summary>
        /// Started and Pitches run in parallel, entry i of both belonging to the same sound, so
        /// each clip keeps its index to find its pitch. Clear both lists together: with five old
        /// pitches left behind, the first new sound would be given the first old pitch.
        /// </summary>
        public List<float> PitchesOf(AudioClip clip) =>
            Output.Started.Select((c, i) => (c, i)).Where(p => p.c == clip).Select(p => Output.Pitches[p.i]).ToList();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Buying_an_upgrade_plays_the_purchase_and_a_panel_button_clicks()
    {
        using var game = new Game();
        // Plenty of money, so that the price cannot stop the purchase.
        game.Assets.Coin.Value = 1_000_000;
        game.Host.Step(2);
        game.Output.Started.Clear();

        game.TapOn(game.Assets.FireRateUpgrade.GetDisplayName());
        Assert.Equal(1, game.Assets.FireRateUpgrade.incrementalInfo.lvl);
        Assert.Equal(1, game.Count(Sounds.Upgrade));

        game.Host.Host.Script.Press(Key.Escape);
        game.Host.Step(2);
        game.TapOn("Music switch");
        Assert.Equal(1, game.Count(Sounds.Click));
        // The press that closes the panel is heard too.
        game.TapOn("Resume button");
        // The count runs on from the switch's click, so 2 means one more for this press.
        Assert.Equal(2, game.Count(Sounds.Click));
    }

    [Fact]
    public void A_run_throws_with_a_sound_per_volley_and_coins_climb_along_a_streak()
    {
        using var game = new Game();
        game.StartRun();
        // One throw heard for each volley, however many balls it holds.
        game.Host.Step(90);
        int volleys = game.Host.Log.Texts(LogLevel.Info).Count(l => l.StartsWith("doubleShot: ", StringComparison.Ordinal));
        // The lower bound keeps the next check from passing on no volleys and no sounds, and the
        // log gives a count that does not depend on the audio.
        Assert.InRange(volleys, 2, 10);
        Assert.Equal(volleys, game.Count(Sounds.Throw));

        // Only these coins: a line straight ahead, one every half metre, then one more after a pause.
        var placed = new List<SceneObject>();
        game.Host.Runtime.FindAllWithTag("Dollar", placed);
        foreach (var coin in placed) game.Host.Runtime.Destroy(coin);
        // A pause before the counted coins, so that a streak begun on the level's own coins does
        // not carry over into the pitches below.
        game.Host.Step(40);
        game.Output.Started.Clear();
        game.Output.Pitches.Clear();
        var at = game.Player.Transform.Position;
        // The five coins stand 3, 3.5, 4, 4.5 and 5 ahead; the sixth, at 14, leaves a gap of 9
        // that must end the streak.
        for (int i = 0; i < 5; i++)
            game.Host.Runtime.Instantiate(PickupTemplates.Dollar, at + new Vector3(0f, 0f, 3f + 0.5f * i), Quaternion.Identity);
        game.Host.Runtime.Instantiate(PickupTemplates.Dollar, at + new Vector3(0f, 0f, 14f), Quaternion.Identity);
        game.Host.RunUntil(() => game.Count(Sounds.Coin) == 6, 150);

        var pitches = game.PitchesOf(Sounds.Coin);
        for (int i = 1; i < 5; i++) Assert.True(pitches[i] > pitches[i - 1], $"coin {i} at {pitches[i]} after {pitches[i - 1]}");
        // Each coin of a streak rises a semitone from pitch 1, so the fifth is four semitones up,
        // 2^(4/12) or about 1.26. The sixth comes after the gap and is back at 1.
        Approx.Near(MathF.Pow(2f, 4f / 12f), pitches[4], 1e-3f);
        Approx.Near(1f, pitches[5], 1e-3f);
    }

    [Fact]
    public void Lenses_sound_by_the_sign_they_had_when_passed()
    {
        using var game = new Game();
        game.StartRun();
        var at = game.Player.Transform.Position;
        // Far from zero, so the volleys that hit them on the way cannot change their sign.
        var gain = game.Host.Runtime.Instantiate(game.Assets.LevelTemplates["PowerLens"], at + new Vector3(0f, 0f, 4f), Quaternion.Identity);
        gain.GetComponent<PowerLens>()!.lensData = new PowerLensRate { Power = 1000f };
        var loss = game.Host.Runtime.Instantiate(game.Assets.LevelTemplates["PowerLens"], at + new Vector3(0f, 0f, 12f), Quaternion.Identity);
        loss.GetComponent<PowerLens>()!.lensData = new PowerLensRange { Power = -1000f };

        // The gain stands 4 ahead and the loss 12, so when the first chime is heard the loss has
        // not been reached and LensDown must still be silent.
        game.Host.RunUntil(() => game.Count(Sounds.LensUp) == 1, 90);
        Assert.Equal(0, game.Count(Sounds.LensDown));
        game.Host.RunUntil(() => game.Count(Sounds.LensDown) == 1, 90);
        Assert.Equal(1, game.Count(Sounds.LensUp));
    }

    [Fact]
    public void Reaching_the_end_plays_the_win_once_the_panel_shows_and_banking_coins_climb()
    {
        using var game = new Game();
        game.StartRun();
        game.Assets.AccumulatedCoin.Value = 30;
        game.Assets.GameEnd.Raise();
        // The panel is inactive until the win shows, so the search has to include inactive
        // objects.
        var win = game.Host.Runtime.FindObjectOfType<GameWinPanelManager>(includeInactive: true)!.GameObject;
        game.Host.RunUntil(() => win.ActiveInHierarchy, 200);
        Assert.Equal(1, game.Count(Sounds.Won));

        // Only the banking's coins from here: the runner may have taken some of the level's on the way.
        game.Output.Started.Clear();
        game.Output.Pitches.Clear();
        game.TapOn("Claim");
        // Claiming empties AccumulatedCoin while the coins are still on their way, so the wait
        // also asks for three coin sounds. The 90 steps after it let more of them land before the
        // pitches are compared.
        game.Host.RunUntil(() => game.Assets.AccumulatedCoin.Value == 0 && game.Count(Sounds.Coin) >= 3, 200);
        game.Host.Step(90);
        var pitches = game.PitchesOf(Sounds.Coin);
        Assert.True(pitches[^1] > pitches[0], $"banked coins from {pitches[0]} to {pitches[^1]}");
        Assert.Equal(0, game.Count(Sounds.Won));
    }

    [Fact]
    public void The_game_over_phase_plays_the_loss_once_however_often_it_is_asked_for()
    {
        using var game = new Game();
        game.StartRun();
        game.Assets.GameOverStart.Raise();
        game.Host.Step();
        Assert.IsType<GameOverState>(game.Assets.CurrentState.Value);
        // Raised again with the game-over state already entered: this second request must add no
        // sound.
        game.Assets.GameOverStart.Raise();
        game.Host.Step(5);
        Assert.Equal(1, game.Count(Sounds.Lost));
    }

    [Fact]
    public void Running_through_an_item_platform_plays_the_item_sound_not_a_lens_chime()
    {
        using var game = new Game();
        game.StartRun();
        var at = game.Player.Transform.Position;
        var platform = game.Host.Runtime.Instantiate(game.Assets.Items.Platform, at + new Vector3(0f, 0f, 5f), Quaternion.Identity)
            .GetComponent<ItemPlatform>()!;
        platform.LoadData("2");
        game.Host.RunUntil(() => platform.IsCollected, 90);
        game.Host.Step();
        Assert.Equal(1, game.Count(Sounds.Item));
        Assert.Equal(0, game.Count(Sounds.LensUp));
    }

    [Fact]
    public void Everything_a_level_holds_that_shots_can_hit_sounds_when_hit()
    {
        using var game = new Game();
        var silent = new List<string>();
        int shootables = 0;
        float z = 300f;
        foreach (var (key, template) in game.Assets.LevelTemplates)
        {
            // z grows before it is used, so the first template stands at 360, the next at 420, and
            // neighbours never share a place.
            var obj = game.Host.Runtime.Instantiate(template, new Vector3(0f, 0f, z += 60f), Quaternion.Identity);
            game.Host.Step();
            var damageables = new List<GenericDamageable>();
            obj.GetComponentsInChildren(damageables);
            foreach (var damageable in damageables)
            {
                shootables++;
                // Apart in time: a burst of the same clip is held to a few voices.
                game.Host.Step((int)MathF.Ceiling(AudioSystem.BurstWindow * 60f));
                // Cleared for each part, so whatever is in the list one step after the hit counts
                // as its sound. Which clip it was is not checked.
                game.Output.Started.Clear();
                damageable.TakeDamage(1f, damageable.Transform.Position + Vector3.UnitY);
                game.Host.Step();
                if (game.Output.Started.Count == 0) silent.Add(key + "/" + damageable.GameObject.Name);
            }
        }
        // Without this the test would pass on templates in which no damageable part was found.
        Assert.True(shootables > 10, $"only {shootables} shootable parts found");
        Assert.Empty(silent);
    }
}
