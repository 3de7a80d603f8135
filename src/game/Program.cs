using SmallCity;
using SmallCity.Platform;
using SmallCity.Shell;

// SmallCity: the game's scenes on our engine, in a window or headless (see --help).
// --backend URL and --offline are the game's own; without an address the backend runs in-process.
// --replay FILE becomes the recorded command line, headless, in a data folder that starts as the recorded one did.
// --autoplay FILE plays a mission script on the player's keys and mouse; --balance [DIR] plays all of them.
if (args.Contains(SmallCity.Autoplay.AutoplayCommand.BalanceOption))
    return SmallCity.Autoplay.AutoplayCommand.Balance(args, Console.Out, Console.Error);
if (!RunRecording.Expand(args, out var line, out var replayFolder, out var replayProblem))
{
    Console.Error.WriteLine(replayProblem);
    return 2;
}
RunRecording.DescribePlay = SmallCity.Missions.MissionOutcome.Describe;
int exit = Play(line);
if (replayFolder is not null) RunRecording.RemoveFolder(replayFolder);
return exit;

static int Play(string[] args)
{
    // The scripted player is an input of its own, not an option a recording keeps: its keys and clicks are recorded.
    if (!SmallCity.Autoplay.AutoplayCommand.Take(args, out var played, out var autoplayer, out var problem))
    {
        Console.Error.WriteLine(problem);
        return 2;
    }
    args = played;
    using var backend = BackendStarter.Parse(args, out var hostArgs, out problem);
    if (backend is null)
    {
        Console.Error.WriteLine(problem);
        return 2;
    }
    // The whole command line is checked before anything starts or is written: a bad option costs one line and code 2.
    var options = HostOptions.Parse(hostArgs, out problem);
    string folder = "";
    if (options is null || (!options.Help && !DataFolder.TryResolve(hostArgs, out folder, out problem)))
    {
        Console.Error.WriteLine(problem);
        return 2;
    }
    // One game per data folder, taken before the backend or the engine writes anything there and held until exit;
    // a second start on the same folder exits with code 3.
    string? busy = null;
    using var folderLock = options.Help ? null : DataFolderLock.TryTake(folder, out busy);
    if (busy is not null)
    {
        Console.Error.WriteLine(busy);
        return 3;
    }
    if (!options.Help) backend.StartEmbedded(folder);
    int code = GameHost.Run([.. hostArgs], engine =>
    {
        GameScenes.Register(engine);
        backend.Configure(engine);
    }, GameScenes.STARTUP, args, autoplayer);
    if (options.Help) Console.WriteLine(BackendStarter.Usage + "\n" + SmallCity.Autoplay.AutoplayCommand.Usage);
    if (autoplayer is not null && !options.Help) code = SmallCity.Autoplay.AutoplayCommand.Report(autoplayer, code, Console.Out, Console.Error);
    return code;
}
