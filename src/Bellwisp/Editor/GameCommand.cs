using System.Diagnostics;

namespace Bellwisp.Editor;

/// <summary>How this very game starts itself as a child process: the game's own executable, or `dotnet Bellwisp.dll`
/// when it runs from a build through dotnet (or inside another .NET host, as under the tests).</summary>
public static class GameCommand
{
    private const string AppName = "Bellwisp";

    /// <summary>A start of the game with no shell and no window, its output read by the caller; the caller adds the options.</summary>
    public static ProcessStartInfo NewStartInfo()
    {
        string? process = Environment.ProcessPath;
        string dll = Path.Combine(AppContext.BaseDirectory, AppName + ".dll");
        ProcessStartInfo info;
        if (process is not null && Path.GetFileNameWithoutExtension(process).Equals(AppName, StringComparison.OrdinalIgnoreCase))
        {
            info = new ProcessStartInfo(process);
        }
        else
        {
            info = new ProcessStartInfo(DotnetPath(process));
            info.ArgumentList.Add(dll);
        }
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = true;
        return info;
    }

    private static string DotnetPath(string? process)
    {
        if (process is not null && Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return process;
        }
        // Under `dotnet test` the CLI names itself; elsewhere dotnet is on the path.
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
