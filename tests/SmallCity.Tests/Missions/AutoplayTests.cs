using SmallCity.Autoplay;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using Xunit.Abstractions;

namespace SmallCity.Tests.Missions;

/// <summary>
/// Every mission's script played by the scripted player from level selection, in the headless host, through the keys
/// and the mouse only: won when the level-complete page shows its coins within the mission's limit.
/// </summary>
public class AutoplayTests(ITestOutputHelper output)
{
    internal static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SmallCity.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository is not above " + AppContext.BaseDirectory);
    }

    internal static MissionScript Script(int mission) =>
        MissionScript.Load(Path.Combine(Repository(), "docs", "scripts", "missions", $"mission{mission:00}.txt"));

    /// <summary>Plays <paramref name="script"/> from level selection with its mission open, headless, to its ending.</summary>
    internal static (AutoplayResult? Result, AutoPlayer Player) Play(TestEngine t, MissionScript script)
    {
        SaveStore.SetInt(StoreManager.LevelsUnlock, script.Mission);
        t.LoadGameScene(SceneNames.LEVELSELECTION);
        var player = new AutoPlayer(script, StreetMap.Of(CityData.BuiltIn())) { QuitWhenDone = true };
        int frames = (MissionInfo.LimitOf(script.Mission) + 60) * 60;
        var options = HostOptions.Parse(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)], out _)!;
        HeadlessHost.Run(t.Engine, options, player);
        return (player.Result, player);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(5, Skip = "needs the player's weapons and the people")]
    [InlineData(7, Skip = "needs the player's weapons and the helicopters")]
    [InlineData(8, Skip = "needs the player's weapons and the people")]
    [InlineData(9, Skip = "needs the boat")]
    [InlineData(10, Skip = "needs the boat")]
    [InlineData(11, Skip = "needs the player's weapons and the helicopters")]
    [InlineData(13, Skip = "needs the player's weapons and the people")]
    [InlineData(14, Skip = "needs the player's weapons and the police")]
    [InlineData(15, Skip = "needs the boat")]
    public void The_mission_script_wins_its_mission_within_the_limit(int mission)
    {
        var script = Script(mission);
        Assert.Equal(mission, script.Mission);
        using var t = new TestEngine();
        int coinsBefore = StoreManager.SHOWCOINS();
        var (result, player) = Play(t, script);
        foreach (var line in player.Log) output.WriteLine(line);
        Assert.NotNull(result);
        output.WriteLine(result!.Line());
        Assert.True(result.Completed, result.Failure);
        int limit = MissionInfo.LimitOf(mission);
        Assert.True(result.SecondsTaken < limit, $"{result.SecondsTaken} s is over the {limit} s of mission {mission}");
        // A person is slower than a script: a quarter of the limit is left over.
        Assert.True(result.Margin >= 0.25f, $"mission {mission}: {result.SecondsTaken} s of {limit} s leaves less than a quarter");
        Assert.True(result.CoinsPaid >= 800, $"paid {result.CoinsPaid}");
        Assert.True(StoreManager.SHOWCOINS() - coinsBefore >= result.CoinsPaid, $"{StoreManager.SHOWCOINS() - coinsBefore} coins gained, {result.CoinsPaid} paid");
        Assert.Equal(mission + 1, SaveStore.GetInt(StoreManager.LevelsUnlock, 0));
    }
}
