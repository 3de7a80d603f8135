using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace SmallCity.Tests.Backend;

/// <summary>A PostgreSQL server for the service's tests and its benchmark: the one named by
/// <see cref="ServerVariable"/> (CI starts it), or else a throw-away cluster of our own, made with initdb in a
/// temporary folder and stopped and deleted on dispose. PostgreSQL refuses to run as root, so as root the
/// cluster belongs to the unprivileged user "nobody". Each caller gets a database of its own.</summary>
public sealed class ScratchPostgres : IDisposable
{
    /// <summary>A connection string to an existing server whose user may create databases.</summary>
    public const string ServerVariable = "SMALLCITY_TEST_PG";

    const string ClusterUser = "nobody";

    readonly NpgsqlConnectionStringBuilder _server;
    readonly string? _folder, _binaries;
    readonly bool _root;

    ScratchPostgres(NpgsqlConnectionStringBuilder server, string? folder, string? binaries, bool root)
    {
        _server = server; _folder = folder; _binaries = binaries; _root = root;
    }

    /// <summary>Why no server can be had here, or null when one can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 }) return null;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return "PostgreSQL tests start a cluster with initdb, which this system does not run";
            if (Binaries() is null)
                return $"PostgreSQL is not installed (no initdb and pg_ctl on PATH or in /usr/lib/postgresql/*/bin; apt-get install postgresql), and {ServerVariable} names no server";
            if (Environment.UserName == "root" && (FindOnPath("runuser") is null || !File.ReadLines("/etc/passwd").Any(l => l.StartsWith(ClusterUser + ":", StringComparison.Ordinal))))
                return $"running as root, and PostgreSQL refuses root: runuser or the user {ClusterUser} is missing";
            return null;
        }
    }

    /// <summary>The server of <see cref="ServerVariable"/>, or a new cluster. <paramref name="durable"/> keeps
    /// PostgreSQL's own settings (a benchmark measures those); tests skip syncing to disk.</summary>
    public static ScratchPostgres Start(bool durable = false)
    {
        if (Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } given)
            return new ScratchPostgres(new NpgsqlConnectionStringBuilder(given), null, Binaries(), false);
        string bin = Binaries() ?? throw new InvalidOperationException(Unavailable);
        bool root = Environment.UserName == "root";
        RemoveStoppedClusters();
        string folder = Path.Combine(Path.GetTempPath(), "smallcity-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            if (root) Run("chown", [ClusterUser, folder]);
            string password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            string passwordFile = Path.Combine(folder, "pw");
            File.WriteAllText(passwordFile, password);
            if (root) Run("chown", [ClusterUser, passwordFile]);
            string data = Path.Combine(folder, "data");
            AsClusterUser(root, Path.Combine(bin, "initdb"), ["-D", data, "-U", "smallcity", "--pwfile=" + passwordFile, "-A", "scram-sha-256", "-E", "UTF8", "--locale=C", "--no-sync"]);
            File.Delete(passwordFile);
            var settings = new List<string> { "-c listen_addresses=127.0.0.1", "-k " + folder, "-c max_connections=300" };
            if (!durable) settings.AddRange(["-c fsync=off", "-c synchronous_commit=off", "-c full_page_writes=off"]);
            for (int attempt = 0; ; attempt++)
            {
                int port = FreePort();
                try
                {
                    AsClusterUser(root, Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60",
                        "-o", string.Join(' ', settings.Append("-p " + port)), "start"]);
                    var server = new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = "smallcity", Password = password, Database = "postgres" };
                    return new ScratchPostgres(server, folder, bin, root);
                }
                catch (InvalidOperationException) when (attempt < 4) { } // the port was taken meanwhile: another one
            }
        }
        catch
        {
            TryDelete(folder);
            throw;
        }
    }

    /// <summary>A fresh, empty database on the server; its connection string.</summary>
    public string CreateDatabase()
    {
        string name = "smallcity_" + Guid.NewGuid().ToString("N")[..16];
        // createdb names the database outside of SQL text.
        string createdb = _binaries is { } b && File.Exists(Path.Combine(b, "createdb")) ? Path.Combine(b, "createdb")
            : FindOnPath("createdb") ?? throw new InvalidOperationException("createdb is not installed");
        var start = new ProcessStartInfo(createdb) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-h", _server.Host!, "-p", _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", _server.Username!, "-w", name })
            start.ArgumentList.Add(a);
        if (_server.Password is { } pw) start.Environment["PGPASSWORD"] = pw;
        using var p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("createdb failed: " + err.Trim());
        return new NpgsqlConnectionStringBuilder(_server.ConnectionString) { Database = name }.ConnectionString;
    }

    /// <summary>The password of the server's user, so a test can look for it where it must not be.</summary>
    public string? Password => _server.Password;

    public void Dispose()
    {
        if (_folder is null) return;
        // Stopped and deleted by a session of its own: at the end of a test run this process may be ended
        // before it could finish either.
        string[] stop = [Path.Combine(_binaries!, "pg_ctl"), "-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"];
        if (_root) stop = ["runuser", "-u", ClusterUser, "--", .. stop];
        var start = new ProcessStartInfo("setsid", ["sh", "-c", "\"$@\" >/dev/null 2>&1; rm -rf \"$SCRATCH_FOLDER\"", "sh", .. stop]) { UseShellExecute = false };
        start.Environment["SCRATCH_FOLDER"] = _folder;
        try { Process.Start(start)?.Dispose(); }
        catch (System.ComponentModel.Win32Exception)
        {
            try { AsClusterUser(_root, stop[^7], stop[^6..]); } catch (InvalidOperationException) { }
            TryDelete(_folder);
        }
    }

    /// <summary>A run that ended abruptly can stop its server but not finish deleting its folder: the folders
    /// of earlier runs whose server is no longer running go now.</summary>
    static void RemoveStoppedClusters()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), "smallcity-pg-*"))
        {
            bool running = File.Exists(Path.Combine(folder, "data", "postmaster.pid"));
            if (!running && Directory.GetLastWriteTimeUtc(folder) < DateTime.UtcNow.AddMinutes(-1)) TryDelete(folder);
        }
    }

    static void TryDelete(string folder)
    {
        // The server's last processes may still be closing files as the folder goes.
        for (int attempt = 0; attempt < 20 && Directory.Exists(folder); attempt++)
        {
            try { Directory.Delete(folder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Thread.Sleep(50); }
        }
    }

    static string? Binaries()
    {
        if (FindOnPath("initdb") is { } initdb && File.Exists(Path.Combine(Path.GetDirectoryName(initdb)!, "pg_ctl")))
            return Path.GetDirectoryName(initdb);
        const string debian = "/usr/lib/postgresql";
        if (!Directory.Exists(debian)) return null;
        return Directory.GetDirectories(debian)
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    static string? FindOnPath(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, name))
        .FirstOrDefault(File.Exists);

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    static void AsClusterUser(bool root, string program, string[] args)
    {
        if (root) Run("runuser", ["-u", ClusterUser, "--", program, .. args]);
        else Run(program, args);
    }

    static void Run(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {(output.Result + err.Result).Trim()}");
    }
}
