using System.Reflection;

namespace Bellwisp;

/// <summary>The game's version, set once in Directory.Build.props and stamped into the build.</summary>
public static class BuildInfo
{
    /// <summary>The version, e.g. "0.9.0"; the commit the build was made from follows it in <see cref="Describe"/>.</summary>
    public static string Version { get; } = ReadVersion().Version;

    /// <summary>The one line --version prints: "Bellwisp 0.9.0 (commit abc1234)".</summary>
    public static string Describe()
    {
        var (version, commit) = ReadVersion();
        return commit is null ? $"Bellwisp {version}" : $"Bellwisp {version} (commit {commit})";
    }

    private static (string Version, string? Commit) ReadVersion()
    {
        string text = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(BuildInfo).Assembly.GetName().Version?.ToString(3)
            ?? "0.0.0";
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (text, null);
        }
        string commit = text[(plus + 1)..];
        return (text[..plus], commit.Length > 7 ? commit[..7] : commit);
    }
}
