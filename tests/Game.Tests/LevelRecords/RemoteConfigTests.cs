/*
 * Pins the remote configuration facade to constant answers. A table pairs queries with the values
 * they must give, one theory runs them, and a last test passes the levels answer to the JSON
 * reader and expects no object back.
 */
using Engine.Storage;
using Kestrune;

namespace Game.Tests.LevelRecords;

public class RemoteConfigTests
{
    // The facade answers fixed values whatever default the caller passes.
    public static TheoryData<string, Func<object>, object> Answers => new()
    {
        { "float", () => RemoteConfigManager.GetFloat(RemoteConfigKeys.MEAN_VELOCITY_Z, -3.5f), 1f },
        { "int", () => RemoteConfigManager.GetInt(RemoteConfigKeys.NON_REPEATING_LEVELCOUNT, int.MinValue), 1 },
        { "bool", () => RemoteConfigManager.GetBool(RemoteConfigKeys.USE_NEW_MECHANIC, true), false },
        { "string", () => RemoteConfigManager.GetString(RemoteConfigKeys.CAR_PACKS), "" },
        { "json", () => RemoteConfigManager.GetJsonString(RemoteConfigKeys.LEVEL_ELEMENTS), "" },
        { "levels", () => RemoteConfigManager.GetLevels(), "" },
        { "dev", () => RemoteConfigManager.isDev, false },
    };

    /// <summary>
    /// Equals on the boxed expected value compares the type too, so an int 1 would fail where 1f is
    /// expected. kind only labels the failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_query_has_its_fixed_answer(string kind, Func<object> query, object expected) =>
        Assert.True(expected.Equals(query()), kind);

    [Fact]
    public void The_level_manager_reads_the_remote_levels_as_none() =>
        Assert.Null(JsonObjects.FromJson<Levels>(RemoteConfigManager.GetLevels()));
}
