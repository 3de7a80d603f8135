using System.Diagnostics;

namespace SmallCity.Tests;

/// <summary>How tests start the built game program in a process of its own.</summary>
internal static class GameProcess
{
    /// <summary>The checkout the tests run from: the folder above the test binaries that holds the solution.</summary>
    public static string Repository { get; } = FindRepository();

    static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SmallCity.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository is not above " + AppContext.BaseDirectory);
    }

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
