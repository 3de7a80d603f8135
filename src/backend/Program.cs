using SmallCity.Backend;

// Standalone run: dotnet run --project src/backend -- --urls http://127.0.0.1:5080 --data-dir PATH
var options = new BackendOptions { Port = 5080 };
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--urls") options.Urls = args[++i];
    else if (args[i] == "--data-dir") options.DataDir = Path.GetFullPath(args[++i]);
    else if (args[i] == "--public-url") options.PublicBaseAddress = args[++i];
    else if (args[i] == "--port") options.Port = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
}

await using var host = await BackendHost.StartAsync(options);
Console.WriteLine($"SmallCity backend on {host.BaseAddress} (data in {options.DataDir}); Ctrl+C stops it.");
await host.WaitForShutdownAsync();
