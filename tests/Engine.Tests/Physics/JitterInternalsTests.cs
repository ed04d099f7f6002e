using System.Reflection;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// The engine reaches a few of Jitter's private fields, all in one file. A Jitter upgrade that
/// renames, drops or retypes one fails here, with the field's name in the test's own name.
/// </summary>
public class JitterInternalsTests
{
    public static TheoryData<string, string> ReachedFields()
    {
        var data = new TheoryData<string, string>();
        foreach (var (owner, field, _) in JitterInternals.Reached) data.Add(owner.Name, field);
        return data;
    }

    [Theory]
    [MemberData(nameof(ReachedFields))]
    public void A_private_Jitter_field_the_engine_reaches_is_still_there(string owner, string field)
    {
        var reached = Array.Find(JitterInternals.Reached, r => r.Owner.Name == owner && r.Field == field);
        var found = reached.Owner.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic);
        Assert.True(found != null, $"Jitter2's {owner} has no private field '{field}' any more");
        if (reached.FieldType != null) Assert.Equal(reached.FieldType, found!.FieldType);
    }

    [Fact]
    public void The_pair_set_can_still_be_resized()
    {
        var set = typeof(Jitter2.Collision.DynamicTree).GetField(JitterInternals.PairSetField, BindingFlags.Instance | BindingFlags.NonPublic);
        var resize = set?.FieldType.GetMethod(JitterInternals.PairSetResize, BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
        Assert.True(resize != null, $"Jitter2's pair set has no private '{JitterInternals.PairSetResize}(int)' any more");
    }

    [Fact]
    public void No_other_engine_file_reaches_into_Jitter()
    {
        // Reflection on Jitter's types or an unsafe accessor anywhere else in the engine would be a
        // second place an upgrade can break unseen.
        var engine = Path.Combine(RepoRoot(), "src", "Engine");
        var offenders = Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "JitterInternals.cs")
            .Where(f =>
            {
                var text = File.ReadAllText(f);
                return text.Contains("UnsafeAccessor") || (text.Contains("using Jitter2") && text.Contains("BindingFlags.NonPublic"));
            })
            .Select(Path.GetFileName)
            .ToList();
        Assert.Empty(offenders);
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VolleyRoad.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("No VolleyRoad.sln above " + AppContext.BaseDirectory);
    }
}
