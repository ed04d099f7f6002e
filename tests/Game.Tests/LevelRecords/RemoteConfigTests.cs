using Kestrune;

namespace Game.Tests.LevelRecords;

public class RemoteConfigTests
{
    [Theory]
    [InlineData(RemoteConfigKeys.MEAN_VELOCITY_Z, RemoteConfigDefaults.MEAN_VELOCITY_Z)]
    [InlineData("", 0f)]
    [InlineData("anything", -3.5f)]
    public void Floats_are_one_whatever_the_default(string key, float def) =>
        Assert.Equal(1f, RemoteConfigManager.GetFloat(key, def));

    [Theory]
    [InlineData(RemoteConfigKeys.NON_REPEATING_LEVELCOUNT, RemoteConfigDefaults.NON_REPEATING_LEVELCOUNT)]
    [InlineData("x", 0)]
    [InlineData("x", int.MinValue)]
    public void Integers_are_one_whatever_the_default(string key, int def) =>
        Assert.Equal(1, RemoteConfigManager.GetInt(key, def));

    [Theory]
    [InlineData(RemoteConfigKeys.USE_NEW_MECHANIC, RemoteConfigDefaults.USE_NEW_MECHANIC)]
    [InlineData(RemoteConfigKeys.NEW_TUTORIAL, false)]
    public void Flags_are_false_whatever_the_default(string key, bool def) =>
        Assert.False(RemoteConfigManager.GetBool(key, def));

    [Fact]
    public void Texts_and_levels_are_empty()
    {
        Assert.Equal("", RemoteConfigManager.GetLevels());
        Assert.Equal("", RemoteConfigManager.GetString(RemoteConfigKeys.CAR_PACKS));
        Assert.Equal("", RemoteConfigManager.GetJsonString(RemoteConfigKeys.LEVEL_ELEMENTS));
        Assert.False(RemoteConfigManager.isDev);
        // The level manager reads this as "no remote levels".
        Assert.Null(LevelJson.FromJson<Levels>(RemoteConfigManager.GetLevels()));
    }
}
