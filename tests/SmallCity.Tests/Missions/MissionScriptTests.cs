using System.Diagnostics;
using System.Text.Json;

namespace SmallCity.Tests.Missions;

/// <summary>
/// The README's mission script played by the built game, headless in a process of its own, from the start-up advert
/// through the menu, the mission list and the weapon page to the end of mission 3: the player's own way in, keys and
/// clicks only.
/// </summary>
public sealed class MissionScriptTests
{
    static string Repository() => GameProcess.Repository;

    [Fact]
    public async Task The_mission_3_script_wins_the_mission_and_opens_mission_4()
    {
        string repo = Repository();
        string folder = Path.Combine(Path.GetTempPath(), "smallcity-mission-script", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "progress.json"), """{"ints":{"LEVELSUNLOCK":3}}""");
            string script = Path.Combine(repo, "docs", "scripts", "mission3.txt");
            using var child = Process.Start(GameProcess.StartInfo(
                ["--headless", "--seed", "1", "--trace", "--frames", "5500", "--input", script, "--data-dir", folder], workingDirectory: repo))!;
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4)))
            {
                try
                {
                    await child.WaitForExitAsync(limit.Token);
                }
                catch (OperationCanceledException)
                {
                    child.Kill(entireProcessTree: true);
                    await child.WaitForExitAsync();
                    Assert.Fail("the run did not finish within 4 minutes:\n" + await stdout + await stderr);
                }
            }
            string printed = await stdout, errors = await stderr;
            Assert.True(child.ExitCode == 0, $"exit code {child.ExitCode}:\n{errors}");
            Assert.Contains("scene: SmallCity (Touch)_zendor", printed);

            using var progress = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "progress.json")));
            var ints = progress.RootElement.GetProperty("ints");
            Assert.Equal(4, ints.GetProperty("LEVELSUNLOCK").GetInt32());
            // The level's pay (a mission over 50 s pays 1000 … 1199) on top of the first-visit coins.
            Assert.True(ints.GetProperty("STORECOINS").GetInt32() >= 1000, progress.RootElement.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
