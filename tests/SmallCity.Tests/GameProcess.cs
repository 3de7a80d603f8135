using System.Diagnostics;

namespace SmallCity.Tests;

/// <summary>How tests start the built game program in a process of its own.</summary>
internal static class GameProcess
{
    /// <summary>The game with <paramref name="args"/>, its output read by the caller, using its own built-in backend.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (workingDirectory is not null) info.WorkingDirectory = workingDirectory;
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SmallCity.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("SMALLCITY_BACKEND_URL");
        return info;
    }
}
