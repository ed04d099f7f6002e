using System.Text.Json.Nodes;
using Content;
using Content.Autoplay;
using Engine;
using Engine.Hosting;
using Kestrune;

namespace Game.Tests.LevelBuilding;

/// <summary>
/// The shipped levels with one of them replaced, played by the real game: booted headless on a
/// copy of the assets, the autopilot at the controls, until it has finished one level.
/// </summary>
public static class GameLevels
{
    public static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static string ShippedText(int level) => File.ReadAllText(Path.Combine(ShippedAssets, "Levels", "level" + level + ".json"));

    public static JsonObject ShippedTree(int level) => (JsonObject)JsonNode.Parse(ShippedText(level))!;

    static readonly Lazy<Dictionary<string, ObjectTemplate>> Templates = new(LevelTemplates.ForTools);

    /// <summary>The game's own validator over the game's own templates.</summary>
    public static LevelValidator Validator() => LevelTemplates.Validator(Templates.Value);

    public enum Outcome { Finished, Refused, StillPlaying }

    /// <summary>
    /// Plays <paramref name="text"/> as level 0. Refused: the level manager turned it away with one
    /// line (<paramref name="message"/>); still playing: the message says how the tries went. Any
    /// other exception escapes and fails the caller.
    /// </summary>
    public static Outcome Play(string text, out string message, int maxFrames = 15000) => Play(text, out message, out _, maxFrames);

    /// <summary>As <see cref="Play(string, out string, int)"/>, with the game's own start check of the levels: null when it passes them.</summary>
    public static Outcome Play(string text, out string message, out string? startFault, int maxFrames = 15000)
    {
        message = "";
        var root = Directory.CreateTempSubdirectory("vr-played-").FullName;
        try
        {
            var assets = Path.Combine(root, "assets");
            CopyFolder(ShippedAssets, assets);
            File.WriteAllText(Path.Combine(assets, "Levels", "level0.json"), text);
            startFault = LevelTool.FirstFault(new Engine.Storage.ResourceStore(assets), LevelManager.LevelFolder);
            var runtime = new Runtime(new RuntimeOptions { DataDir = Path.Combine(root, "data"), AssetsDir = assets, FileLog = false, Seed = 7 });
            var game = GameContent.Install(runtime);
            using var host = new HeadlessHost(runtime, new Autopilot(runtime, game, null, levelsToPlay: 1));
            var tries = new Tries(runtime, game);
            try
            {
                runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
                for (int frame = 0; frame < maxFrames && !runtime.QuitRequested; frame++)
                {
                    host.Frame();
                    tries.Watch();
                }
            }
            catch (LevelDataException e)
            {
                message = e.Message;
                return Outcome.Refused;
            }
            if (runtime.QuitRequested && game.Level.Value == 1) return Outcome.Finished;
            message = tries.Describe(maxFrames);
            return Outcome.StillPlaying;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>What the autopilot's runs of a level came to: how many it started, and how far the runner got.</summary>
    sealed class Tries(Runtime runtime, GameAssets game)
    {
        int _started;
        bool _running;
        float _furthest = float.NegativeInfinity;
        System.Numerics.Vector3 _stoppedAt;

        public void Watch()
        {
            bool running = game.IsGameStarted.Value;
            if (running && !_running) _started++;
            _running = running;
            if (!running || runtime.FindWithTag("Player") is not { } player) return;
            var at = player.Transform.Position;
            if (at.Z > _furthest)
            {
                _furthest = at.Z;
                _stoppedAt = at;
            }
        }

        public string Describe(int frames)
        {
            if (_started == 0) return "no run started in " + frames + " frames (level " + game.Level.Value + ")";
            var end = runtime.FindWithTag("GameEnd") ?? runtime.FindWithTag("EraFinish");
            return "after " + frames + " frames, " + _started + (_started == 1 ? " run" : " runs") + " of level " + game.Level.Value + " started"
                   + "; the runner got at most to z " + _stoppedAt.Z.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)
                   + " (x " + _stoppedAt.X.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + ")"
                   + (end == null ? ", and the level has no end" : " of the end's z " + end.Transform.Position.Z.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
