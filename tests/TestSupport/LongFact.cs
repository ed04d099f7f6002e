using Xunit;

namespace TestSupport;

/// <summary>
/// A long run (fuzz, kill, soak) kept out of the everyday test command: it runs only when
/// VOLLEY_ROAD_LONG=1 is set, and is reported as skipped otherwise. Give it a category too, so it
/// can be picked alone: <c>VOLLEY_ROAD_LONG=1 dotnet test VolleyRoad.sln --filter Category=Soak</c>.
/// </summary>
public sealed class LongFactAttribute : FactAttribute
{
    public const string Switch = "VOLLEY_ROAD_LONG";

    public LongFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Switch) != "1") Skip = $"a long run: set {Switch}=1 to run it";
    }
}
