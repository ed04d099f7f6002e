/*
 * Boots the game once in a new, empty data directory and checks what the start writes to the log.
 * The sink is attached before the content is installed, so it also catches lines logged during
 * installation, and the checks run once a level manager exists.
 */
using Content;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Game.Tests.ContentScenes;

public class StartLogTests
{
    [Fact]
    public void A_first_start_logs_three_zero_settings_and_its_fixed_lines_in_the_development_log()
    {
        var dir = Directory.CreateTempSubdirectory("vr-start-log-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDir = dir, FileLog = false, Seed = 1 });
            var log = new CaptureLogSink();
            runtime.Log.AddSink(log);
            var assets = GameContent.Install(runtime);
            // Disposed when the try block ends, so the host is gone before the finally block
            // deletes its data directory.
            using var host = new HeadlessHost(runtime);
            runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
            host.RunUntil(() => runtime.FindObjectOfType<Kestrune.LevelManager>() != null, 600);

            // The accumulated money, the money and the level; the era is read without a line of its own.
            Assert.Equal(["Setting value to 0", "Setting value to 0", "Setting value to 0"],
                log.Texts().Where(t => t.StartsWith("Setting value to ", StringComparison.Ordinal)));
            Assert.Equal(0, assets.Era.Value);
            // Exactly one such line may appear: a second attempt that logged again would fail here
            // as surely as none.
            var remote = Assert.Single(log.Lines, l => l.Text == "Couldn't get levels from remote config");
            Assert.Equal(LogLevel.Error, remote.Level);
            Assert.True(remote.Development, "a remote source that was never configured is nothing a player can act on");
            Assert.All(log.Lines.Where(l => l.Text.StartsWith("Setting value to ", StringComparison.Ordinal)), l => Assert.True(l.Development));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
