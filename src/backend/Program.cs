using System.Runtime.InteropServices;
using SmallCity.Backend;

// Standalone run: dotnet run --project src/backend -- --urls http://127.0.0.1:5080 --data-dir PATH
var options = BackendOptions.FromCommandLine(args, out string? error, out bool help);
if (help)
{
    Console.WriteLine(BackendOptions.Usage);
    return 0;
}
if (options is null)
{
    Console.Error.WriteLine("smallcity-backend: " + error);
    return 2;
}

// SIGINT (Ctrl+C) and SIGTERM stop the service cleanly: requests still running get a moment, queued events
// reach the database, then the process ends with 0.
var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void OnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

BackendHost host;
try
{
    host = await BackendHost.StartAsync(options);
}
catch (Exception e)
{
    // Say why in one line (a port in use, a folder that cannot be written); no stack trace for the operator.
    Console.Error.WriteLine("smallcity-backend: the service could not start: " + e.Message.ReplaceLineEndings(" "));
    return 1;
}
Console.WriteLine($"SmallCity backend on {host.BaseAddress} (data in {options.DataDir}, store {host.Store.Description}); Ctrl+C stops it.");
await stop.Task;
await host.StopAsync();
return 0;
