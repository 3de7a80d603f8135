using SmallCity.Platform;
using SmallCity.Shell;

// SmallCity: the game's scenes on our engine, in a window or headless (see --help).
return GameHost.Run(args, GameScenes.Register, GameScenes.STARTUP);
