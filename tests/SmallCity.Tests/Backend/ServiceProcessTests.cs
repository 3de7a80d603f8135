/*
 * Starts SmallCity.Backend.dll as a child process and checks what shows from outside: exit codes,
 * output lines, and how it ends on a signal or a kill. The nested Service starts the process in
 * its constructor, collects its output through callbacks and takes the listening address from the
 * announcement line. Tests that talk to it pass port 0, await AddressAsync and then send HTTP.
 * SignalStops and KilledMidWrite hold the scenarios shared by the SQLite tests and OnPostgres;
 * they open the store directly once the process is gone and compare its rows. Tests whose service
 * may create a data folder delete it in a finally block.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Runtime.InteropServices;
using System.Text.Json;
using SmallCity.Backend;

namespace SmallCity.Tests.Backend;

/// <summary>The standalone service as an operator runs it: a real process, its exit code and its output.</summary>
public sealed class ServiceProcessTests
{
    const int SIGINT = PosixSignals.SIGINT, SIGTERM = PosixSignals.SIGTERM;

    /// <summary>
    /// Owns one child process for the length of a using block. The constructor already starts it,
    /// so arguments and environment are fixed from then on, and disposal ends a process that a
    /// failed assertion left running.
    /// </summary>
    sealed class Service : IDisposable
    {
        public Process Process { get; }
        /// <summary>
        /// Filled by the output callbacks while a test may be reading them, so every access locks
        /// the list it touches.
        /// </summary>
        readonly List<string> stdout = new(), stderr = new();
        /// <summary>
        /// Completed inside the stdout callback. Running continuations asynchronously keeps the
        /// waiting test off the reader's thread; otherwise a test blocking in WaitForExit could
        /// hold up the very reader it waits for.
        /// </summary>
        readonly TaskCompletionSource<Uri> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Service(params string[] args) : this(null, args) { }

        /// <param name="environment">Variables set for the service's process.</param>
        public Service(IReadOnlyDictionary<string, string>? environment, params string[] args)
        {
            // A non-empty DOTNET_HOST_PATH names the dotnet host to use; if it is unset or empty,
            // "dotnet" is looked up on the PATH.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
            {
                // Redirecting streams and setting variables both require UseShellExecute to be
                // false. Standard input is redirected too, so the child does not read from the
                // test runner's console.
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            // ArgumentList does the quoting, so a path with spaces still arrives as one argument.
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SmallCity.Backend.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            // These are laid over the environment the child inherits from the test process; the
            // other inherited variables stay.
            foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
            Process = new Process { StartInfo = start };
            // Split at spaces, the announcement gives "SmallCity", "backend", "on" and then the
            // address, hence index 3. TrySetResult makes a second such line harmless.
            Process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream and is not output.
                if (e.Data is null) return;
                lock (stdout) stdout.Add(e.Data);
                // "SmallCity backend on http://127.0.0.1:PORT/ (data in …)"
                if (e.Data.StartsWith("SmallCity backend on ", StringComparison.Ordinal))
                    address.TrySetResult(new Uri(e.Data.Split(' ')[3]));
            };
            // Standard error has to be drained as well, since a child that fills an unread pipe
            // blocks on its next write.
            Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.Add(e.Data); };
            Process.Start();
            // Reading can only begin on a started process. The handlers are attached before that,
            // so no early line is missed.
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        /// <summary>
        /// Returns a copy made under the lock, so a test can enumerate it while further lines
        /// arrive.
        /// </summary>
        public string[] Stdout { get { lock (stdout) return stdout.ToArray(); } }
        public string[] Stderr { get { lock (stderr) return stderr.ToArray(); } }

        public async Task<Uri> AddressAsync()
        {
            // Waits for whichever comes first: the address, the process's exit or 30 seconds. A
            // service that quits during its start therefore fails the test at once, with its
            // output in the message, instead of after the full timeout.
            var done = await Task.WhenAny(address.Task, Process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
            Assert.True(done == address.Task, "the service did not announce its address: " + string.Join(" | ", Stdout.Concat(Stderr)));
            return await address.Task;
        }

        /// <summary>
        /// Returns false on a timeout and leaves the process running. After true, the exit code can
        /// be read and both outputs are complete, which tests rely on when they assert that some
        /// text is absent.
        /// </summary>
        public bool WaitForExit(TimeSpan timeout)
        {
            if (!Process.WaitForExit(timeout)) return false;
            Process.WaitForExit(); // lets the output readers finish
            return true;
        }

        public void Dispose()
        {
            // Kills child processes along with the service. A test that ran to its end normally
            // finds the process already gone and only releases the handle.
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    /// <summary>The standalone service on PostgreSQL, given as an option and as the environment's variable.</summary>
    public sealed class OnPostgres : INeedPostgres
    {
        /// <summary>
        /// MemberType is needed because Signals belongs to the enclosing class, while xUnit looks
        /// in the test's own class by default. NewDatabase is called once per signal, so the event
        /// count at the end covers a single run.
        /// </summary>
        [StoreTheory]
        [MemberData(nameof(Signals), MemberType = typeof(ServiceProcessTests))]
        public Task A_signal_stops_the_service_within_2_s_with_every_answered_write_kept(int signal) => SignalStops(signal, TestPostgres.NewDatabase());

        [StoreFact]
        public Task Killed_mid_write_no_counter_is_ahead_of_its_events() => KilledMidWrite(TestPostgres.NewDatabase());

        // how the connection string is given: as the option, in the service's variable, or as the option with the password in PGPASSWORD
        [StoreTheory]
        [InlineData("option")]
        [InlineData("variable")]
        [InlineData("PGPASSWORD")]
        public async Task The_service_runs_on_the_database_it_is_given_and_prints_no_password(string given)
        {
            string database = TestPostgres.NewDatabase();
            string password = TestPostgres.Password!;
            string dir = NewDir();
            try
            {
                var environment = new Dictionary<string, string>();
                // Port 0 lets the system pick a free port; the test learns it from the
                // announcement.
                string[] args = ["--port", "0", "--data-dir", dir];
                if (given == "variable") environment[BackendOptions.DatabaseVariable] = database;
                else if (given == "option") args = [.. args, "--database", database];
                else
                {
                    // The option's connection string has its password removed, so the service has
                    // to pick it up from the variable in its own environment.
                    environment["PGPASSWORD"] = password;
                    args = [.. args, "--database", new Npgsql.NpgsqlConnectionStringBuilder(database) { Password = null }.ConnectionString];
                }
                string accountId;
                using (var service = new Service(environment, args))
                {
                    using var http = new HttpClient { BaseAddress = await service.AddressAsync() };
                    var login = await (await http.PostAsJsonAsync("/api/login", new { customId = "proc-pgorvane1", titleId = "SmallCity" })).Content.ReadFromJsonAsync<JsonElement>();
                    accountId = login.GetProperty("accountId").GetString()!;
                    // The service is stopped before its output is examined, so the password search
                    // also covers whatever it prints while shutting down.
                    Assert.True(PosixSignals.Send(service.Process.Id, SIGTERM));
                    Assert.True(service.WaitForExit(TimeSpan.FromSeconds(10)), "the service did not stop");
                    Assert.Equal(0, service.Process.ExitCode);
                    // Shows that the given database was really used; without this line, a service
                    // that fell back to SQLite would only be noticed further down.
                    Assert.Contains(service.Stdout, l => l.Contains("store PostgreSQL", StringComparison.Ordinal));
                    Assert.DoesNotContain(service.Stdout.Concat(service.Stderr), l => l.Contains(password, StringComparison.Ordinal));
                }
                // The account is in the database, not in the data folder.
                Assert.False(File.Exists(Path.Combine(dir, "backend.db")), "a SQLite file was made next to the database");
                // Reads the account past the service, after its process has ended, and expects the
                // same id that the login answered.
                using var store = await Store.OpenPostgresAsync(database);
                Assert.Equal(accountId, await store.ScalarAsync("SELECT id FROM accounts WHERE custom_id = @c", ("@c", "proc-pgorvane1")));
            }
            finally
            {
                // The folder may be missing if the start failed. Deleting it unchecked would throw
                // here and hide the failure that matters.
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Only makes up a unique path and creates nothing, which is what lets a test check that the
    /// service made no folder either.
    /// </summary>
    static string NewDir() => Path.Combine(Path.GetTempPath(), "smallcity-backend-proc-" + Guid.NewGuid().ToString("N"));

    // arguments (DIR: a fresh folder that must not be created), what the one line says
    [Theory]
    [InlineData("--port abc --data-dir DIR", "--port needs a whole number")]
    [InlineData("--port 70000 --data-dir DIR", "--port needs a whole number")]
    [InlineData("--data-dir DIR --port", "--port needs a value")]
    [InlineData("--data-dir DIR --verbose", "unknown option \"--verbose\"")]
    [InlineData("--data-dir DIR stray", "unexpected argument \"stray\"")]
    [InlineData("--data-dir DIR --urls ftp://127.0.0.1:5080", "not an http:// or https:// address")]
    // Kestrel would listen on every interface for these.
    [InlineData("--data-dir DIR --urls http://u:p@127.0.0.1:5080/", "not an http:// or https:// address")]
    [InlineData("--data-dir DIR --urls http://example.org:5080", "not an http:// or https:// address")]
    [InlineData("--data-dir DIR --urls http://127.0.0.1:x", "not an http:// or https:// address")]
    [InlineData("--data-dir DIR --urls http://localhost:0", "needs an IP address")]
    [InlineData("--data-dir DIR --urls http://127.0.0.1:5080 --port 5081", "give one of them")]
    [InlineData("--data-dir DIR --port 1 --port 2", "--port is given twice")]
    [InlineData("--data-dir --port 5080", "--data-dir needs a value")]
    [InlineData("--data-dir= --port 5080", "--data-dir needs a folder")]
    [InlineData("--data-dir FILE", "is a file, not a folder")]
    [InlineData("--data-dir DIR --events-per-hour lots", "--events-per-hour needs a whole number")]
    [InlineData("--data-dir DIR --requests-per-second -1", "--requests-per-second needs a number")]
    // A connection string may hold a password: the message names the option, never the text.
    [InlineData("--data-dir DIR --database Database=smallcity;Password=SECRETPW", "--database needs a PostgreSQL connection string with a Host")]
    [InlineData("--data-dir DIR --database Host=127.0.0.1;Colour=blue;Password=SECRETPW", "--database is not a PostgreSQL connection string")]
    [InlineData("--data-dir DIR --database Host=127.0.0.1;Password=SECRETPW --database Host=127.0.0.2", "--database is given twice")]
    public void A_bad_command_line_exits_2_with_one_line_and_starts_nothing(string args, string message)
    {
        string dir = NewDir();
        // GetTempFileName also creates the file, which the case giving a file as the data folder
        // needs.
        string file = Path.GetTempFileName();
        try
        {
            // The line is split at spaces first and the placeholders replaced afterwards, so a
            // temp path with spaces stays one argument. Replace is case-sensitive and leaves the
            // option name --data-dir alone. For example, "--data-dir= --port 5080" becomes
            // "--data-dir=", "--port" and "5080".
            using var service = new Service(args.Split(' ').Select(a => a.Replace("DIR", dir).Replace("FILE", file)).ToArray());
            Assert.True(service.WaitForExit(TimeSpan.FromSeconds(30)), "still running");
            // Exit code 2 stands for a refused command line; a start that fails later, as with a
            // port in use, ends with 1.
            Assert.Equal(2, service.Process.ExitCode);
            // Single fails on a second line, so a stack trace on standard error would be caught
            // here too.
            string line = Assert.Single(service.Stderr);
            Assert.Contains(message, line);
            Assert.DoesNotContain("SECRETPW", line);
            Assert.Empty(service.Stdout);
            Assert.False(Directory.Exists(dir), "the service created its folder before refusing the command line");
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_port_in_use_ends_the_start_with_one_line_and_exit_1()
    {
        // The listener takes a free port chosen by the system and holds it until the test ends, so
        // the service is certain to find that number occupied.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        string dir = NewDir();
        try
        {
            using var service = new Service("--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir);
            Assert.True(service.WaitForExit(TimeSpan.FromSeconds(30)), "still running");
            Assert.Equal(1, service.Process.ExitCode);
            Assert.Contains("could not start", Assert.Single(service.Stderr));
            // Stack trace lines in .NET begin with "   at ". Standard error is already limited to
            // one line above, so this looks for a trace that went to standard output instead.
            Assert.DoesNotContain(service.Stdout, l => l.Contains("   at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        using var service = new Service("--help");
        Assert.True(service.WaitForExit(TimeSpan.FromSeconds(30)), "still running");
        Assert.Equal(0, service.Process.ExitCode);
        Assert.Empty(service.Stderr);
        // Joined into one text, so the check depends neither on the order of the options nor on
        // which line names them.
        string text = string.Join("\n", service.Stdout);
        foreach (var option in new[] { "--urls", "--port", "--data-dir", "--public-url", "--requests-per-second", "--request-burst", "--events-per-hour", "--database" })
            Assert.Contains(option, text);
    }

    public static TheoryData<int> Signals => new() { SIGTERM, SIGINT };

    [Theory]
    [MemberData(nameof(Signals))]
    public Task A_signal_stops_the_service_within_2_s_with_every_answered_write_kept(int signal) => SignalStops(signal, null);

    /// <param name="database">PostgreSQL's connection string, or null for SQLite in the data folder.</param>
    static async Task SignalStops(int signal, string? database)
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // POSIX signals
        string dir = NewDir();
        try
        {
            // The request limits are raised far above what four senders are meant to reach, so
            // that throttling does not thin out the traffic.
            using var service = new Service(["--port", "0", "--data-dir", dir, "--requests-per-second", "100000", "--request-burst", "100000",
                .. database is null ? Array.Empty<string>() : ["--database", database]]);
            // A request that hangs for 10 seconds ends as an OperationCanceledException, which the
            // senders below treat as the end of their work.
            using var http = new HttpClient { BaseAddress = await service.AddressAsync(), Timeout = TimeSpan.FromSeconds(10) };

            var tokens = new List<string>();
            for (int i = 0; i < 4; i++)
            {
                var login = await (await http.PostAsJsonAsync("/api/login", new { customId = $"signal-{i}orvane1", titleId = "SmallCity" })).Content.ReadFromJsonAsync<JsonElement>();
                tokens.Add(login.GetProperty("sessionToken").GetString()!);
            }
            // Calls keep coming while the signal arrives; whatever was answered must be in the database afterwards.
            int answered = 0;
            // The senders stop at the Cancel call below or after 5 seconds, whichever comes first.
            using var stopSending = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            // ToArray, at the end of the query, starts all the senders now; a lazy Select would
            // not run them until something enumerated it.
            var senders = tokens.Select(token => Task.Run(async () =>
            {
                while (!stopSending.IsCancellationRequested)
                {
                    using var req = new HttpRequestMessage(HttpMethod.Post, "/api/cloud")
                    {
                        Content = JsonContent.Create(new { functionName = "getWelcomeData", functionParameter = new { thisGame = "com.smallcity.openworld" }, generatePlayStreamEvent = true }),
                    };
                    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    try
                    {
                        using var res = await http.SendAsync(req, stopSending.Token);
                        // Counted only once a 200 response has arrived. A call whose answer was
                        // lost in the shutdown may still have been written, so this number is a
                        // lower bound for the events.
                        if (res.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref answered);
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException) { return; }
                }
            })).ToArray();
            await Task.Delay(300);
            // With nothing answered, the comparison at the end would hold for an empty database
            // and prove nothing.
            Assert.True(Volatile.Read(ref answered) > 0, "no call was answered before the signal");

            if (PosixSignals.IgnoredHere(signal))
            {
                // Run as a background job, the service was started with this signal ignored and keeps to that.
                Assert.True(PosixSignals.Send(service.Process.Id, signal));
                Assert.False(service.WaitForExit(TimeSpan.FromSeconds(1)), "an inherited ignored signal stopped the service");
                // The rest of the test goes on with SIGTERM, so the timing and the stored data are
                // still checked.
                signal = SIGTERM;
            }
            // Started after the branch above, so the second spent on an ignored signal does not
            // count towards the limit.
            var clock = Stopwatch.StartNew();
            Assert.True(PosixSignals.Send(service.Process.Id, signal));
            // Waits longer than the permitted 2 seconds, so a slow stop is reported with its
            // measured time rather than as no stop at all. The clock is read before the senders
            // are joined, which keeps their winding down out of the figure.
            bool exited = service.WaitForExit(TimeSpan.FromSeconds(10));
            var took = clock.Elapsed;
            stopSending.Cancel();
            // Once all senders have ended, the count can no longer change and a plain read of it
            // is enough below.
            await Task.WhenAll(senders);

            Assert.True(exited, "the service did not stop");
            Assert.True(took < TimeSpan.FromSeconds(2), $"stopping took {took.TotalMilliseconds:F0} ms");
            Assert.Equal(0, service.Process.ExitCode);
            Assert.DoesNotContain(service.Stderr, l => l.Contains("   at ", StringComparison.Ordinal));

            using var store = await OpenStore(dir, database);
            // With 250 answered calls, 252 events pass, because two calls may have been stored
            // without their answers getting through; 249 events fail, because an answered write is
            // missing.
            Assert.True(store.CountEvents("getWelcomeData") >= answered, $"{store.CountEvents("getWelcomeData")} events for {answered} answered calls");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public Task Killed_mid_write_no_counter_is_ahead_of_its_events() => KilledMidWrite(null);

    /// <summary>
    /// Meant for after the service has ended. Both branches reach the data the service was started
    /// on: backend.db in its data folder, or the given database.
    /// </summary>
    static Task<Store> OpenStore(string dir, string? database) =>
        database is null ? Store.OpenSqliteAsync(Path.Combine(dir, "backend.db")) : Store.OpenPostgresAsync(database);

    /// <summary>
    /// Kills the service in the middle of its traffic and checks, account by account, that each
    /// counter equals the number of its events. Equality is stricter than the test's name: an event
    /// without its counter step fails as well. Answers are not counted, since only agreement within
    /// the database matters here.
    /// </summary>
    static async Task KilledMidWrite(string? database)
    {
        string dir = NewDir();
        try
        {
            const int Accounts = 16;
            // Declared outside the using block because the ids are needed after the process has
            // gone.
            var ids = new string[Accounts];
            using (var service = new Service(["--port", "0", "--data-dir", dir, "--requests-per-second", "100000", "--request-burst", "100000",
                .. database is null ? Array.Empty<string>() : ["--database", database]]))
            {
                using var http = new HttpClient { BaseAddress = await service.AddressAsync(), Timeout = TimeSpan.FromSeconds(10) };
                var tokens = new string[Accounts];
                for (int i = 0; i < Accounts; i++)
                {
                    var login = await (await http.PostAsJsonAsync("/api/login", new { customId = $"kill-{i}orvane1", titleId = "SmallCity" })).Content.ReadFromJsonAsync<JsonElement>();
                    tokens[i] = login.GetProperty("sessionToken").GetString()!;
                    ids[i] = login.GetProperty("accountId").GetString()!;
                }
                using var stopSending = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                // One sender per account, so 16 calls can be in progress at once and the kill has
                // a better chance of landing inside a write.
                var senders = tokens.Select((token, n) => Task.Run(async () =>
                {
                    for (int i = 0; !stopSending.IsCancellationRequested; i++)
                    {
                        // Even steps raise the exit counter and odd ones the ad counter, each
                        // asking for an event. After five calls, i = 0 to 4, an account should
                        // have an exit_count of 3 and an ad_counter of 2. The variable is typed
                        // object because the two anonymous types differ.
                        object call = i % 2 == 0
                            ? new { functionName = "setCounter", functionParameter = new { exit = "true" }, generatePlayStreamEvent = true }
                            : new { functionName = "getInternalAds", functionParameter = new { countt = 1 }, generatePlayStreamEvent = true };
                        using var req = new HttpRequestMessage(HttpMethod.Post, "/api/cloud") { Content = JsonContent.Create(call) };
                        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                        try { using var _ = await http.SendAsync(req, stopSending.Token); }
                        catch (Exception e) when (e is HttpRequestException or OperationCanceledException) { return; }
                    }
                })).ToArray();
                await Task.Delay(700);
                // Kill gives the process no chance to run its shutdown code, unlike the signals in
                // SignalStops, so the data has to be consistent from its commits alone.
                service.Process.Kill();
                // The process has to be gone before the test opens the same database.
                service.WaitForExit(TimeSpan.FromSeconds(10));
                stopSending.Cancel();
                await Task.WhenAll(senders);
            }

            using var store = await OpenStore(dir, database);
            long exits = 0;
            foreach (var id in ids)
            {
                var events = store.Events(id);
                // The cast unboxes, so the column must come back as a 64-bit integer from either
                // database; a boxed int would throw here.
                long exitCount = (long)store.Scalar("SELECT exit_count FROM accounts WHERE id = @a", ("@a", id))!;
                long adCounter = (long)store.Scalar("SELECT ad_counter FROM accounts WHERE id = @a", ("@a", id))!;
                Assert.Equal(events.Count(e => e.Function == "setCounter"), exitCount);
                Assert.Equal(events.Count(e => e.Function == "getInternalAds"), adCounter);
                exits += exitCount;
            }
            // Zero counters beside zero events would satisfy every comparison above, so at least
            // one exit must have been stored.
            Assert.True(exits > 0, "nothing was written before the kill");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
