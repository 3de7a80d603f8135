using SmallCity;
using SmallCity.Platform;
using SmallCity.Shell;

// SmallCity: the game's scenes on our engine, in a window or headless (see --help).
// --backend URL and --offline are the game's own; without an address the backend runs in-process.
using var backend = BackendStarter.Parse(args, out var hostArgs, out var problem);
if (backend is null)
{
    Console.Error.WriteLine(problem);
    return 2;
}
// One game per data folder, taken before the backend or the engine writes anything there and held until exit;
// a second start on the same folder exits with code 3.
string? busy = null;
using var folderLock = hostArgs.Contains("--help") ? null : DataFolderLock.TryTake(DataFolder.Resolve(hostArgs), out busy);
if (busy is not null)
{
    Console.Error.WriteLine(busy);
    return 3;
}
if (!hostArgs.Contains("--help")) backend.StartEmbedded(DataFolder.Resolve(hostArgs));
int code = GameHost.Run([.. hostArgs], engine =>
{
    GameScenes.Register(engine);
    backend.Configure(engine);
}, GameScenes.STARTUP);
if (hostArgs.Contains("--help")) Console.WriteLine(BackendStarter.Usage);
return code;
