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
if (!hostArgs.Contains("--help")) backend.StartEmbedded(DataFolder.Resolve(hostArgs));
int code = GameHost.Run([.. hostArgs], engine =>
{
    GameScenes.Register(engine);
    backend.Configure(engine);
}, GameScenes.STARTUP);
if (hostArgs.Contains("--help")) Console.WriteLine(BackendStarter.Usage);
return code;
