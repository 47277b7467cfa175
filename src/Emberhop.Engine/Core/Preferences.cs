namespace Emberhop.Engine;

/// <summary>
/// The key-value preference store of the current host. Every write reaches the disk before the call
/// returns; see <see cref="PreferenceStore"/>.
/// </summary>
public static class Preferences
{
    private static PreferenceStore S => GameHost.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Writes are immediate; kept for callers that want to say so.</summary>
    public static void Save() => S.Save();
}
