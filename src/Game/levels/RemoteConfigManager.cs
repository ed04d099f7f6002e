/// <summary>
/// Where remotely tuned values would come from. Nothing is fetched: every answer is fixed, so the
/// game runs on its shipped data. The defaults callers pass are not returned.
/// </summary>
public static class RemoteConfigManager
{
    // Read-only: a flag shared by every runtime in the process must not change under them.
    public static readonly bool isDev;

    /// <summary>All-levels JSON text, or empty when there are no remote levels (always).</summary>
    public static string GetLevels() => "";

    public static float GetFloat(string key, float def) => 1f;

    public static int GetInt(string key, int def) => 1;

    public static string GetString(string key) => "";

    public static string GetJsonString(string key) => "";

    public static bool GetBool(string key, bool def) => false;
}
