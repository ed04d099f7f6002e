using System.Reflection;
using Content;
using Engine;
using Engine.Rendering;

namespace Game.Tests.ContentScenes;

/// <summary>
/// The game matches objects by tag and layer name: a template that set a name of its own (a typo,
/// a second spelling) would make an object nothing finds. Every name worn in a level is one of
/// <see cref="GameNames"/>, and every tag there is worn by something.
/// </summary>
public class GameNamesTests
{
    static string[] Named(string suffix) => typeof(GameNames).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith(suffix, StringComparison.Ordinal))
        .Select(f => (string)f.GetRawConstantValue()!).ToArray();

    [Fact]
    public void A_level_with_every_key_placed_wears_only_the_games_tags_and_layers()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        var assets = GameContent.Boot(rt);
        BootTests.WaitForLevel(host, assets);
        var keys = LevelTemplates.Create(rt, assets);
        float z = 0f;
        foreach (var (_, template) in keys) rt.Instantiate(template, new System.Numerics.Vector3(0f, 0f, z += 40f), System.Numerics.Quaternion.Identity);
        host.Step(2);

        var tags = rt.Objects.Select(o => o.Tag).ToHashSet();
        var layers = rt.Objects.Select(o => rt.Layers.NameOf(o.Layer)).ToHashSet();

        var gameTags = Named("Tag");
        Assert.Empty(tags.Except(gameTags).Except([Camera.MainCameraTag]));
        Assert.Empty(gameTags.Except(tags));
        // The engine's own layers besides the game's: objects start on "Default", the UI draws on "UI".
        Assert.Empty(layers.Except(Named("Layer")).Except(["Default", "UI"]));
    }
}
