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
    /// line (<paramref name="message"/>); any other exception escapes and fails the caller.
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
            try
            {
                runtime.Scenes.LoadNow(Content.Scenes.BootScene.Name);
                host.Run(maxFrames);
            }
            catch (LevelDataException e)
            {
                message = e.Message;
                return Outcome.Refused;
            }
            return runtime.QuitRequested && game.Level.Value == 1 ? Outcome.Finished : Outcome.StillPlaying;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
