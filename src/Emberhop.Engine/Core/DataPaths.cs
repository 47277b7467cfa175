namespace Emberhop.Engine;

/// <summary>
/// Where user files live: data (preferences, reports, analytics) in <c>$XDG_DATA_HOME/emberhop</c>, the log
/// in <c>$XDG_STATE_HOME/emberhop</c>, the window size in <c>$XDG_CONFIG_HOME/emberhop</c>. An empty or relative
/// variable means the default under the home folder; <c>--data-dir DIR</c> puts all three in DIR.
/// </summary>
public sealed record DataPaths(string Data, string State, string Config)
{
    public static DataPaths Resolve(string? dataDirOverride, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(dataDirOverride))
        {
            var dir = Path.GetFullPath(dataDirOverride);
            return new DataPaths(dir, dir, dir);
        }
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new DataPaths(
            Path.Combine(Base(env("XDG_DATA_HOME"), Path.Combine(home, ".local", "share")), "emberhop"),
            Path.Combine(Base(env("XDG_STATE_HOME"), Path.Combine(home, ".local", "state")), "emberhop"),
            Path.Combine(Base(env("XDG_CONFIG_HOME"), Path.Combine(home, ".config")), "emberhop"));
    }

    private static string Base(string? value, string fallback) =>
        string.IsNullOrEmpty(value) || !Path.IsPathRooted(value) ? fallback : value;
}
