/*
 * Checks how game options and an environment value become a BackendStarter, and what that starter
 * then does to an engine. The parsing tests pass Parse a lookup delegate, so the process's real
 * environment plays no part, and compare the address, the offline flag and the leftover arguments.
 * The later tests go on to Configure and read its effect from static members of BackendClient and
 * the ad networks.
 */
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Monetization;

/// <summary>The game's own options: where the backend is, or that it is unreachable.</summary>
public sealed class BackendStarterTests
{
    [Theory]
    // args, environment address, expected address (null: embedded), offline, args left for the host
    [InlineData("--headless --frames 3", null, null, false, "--headless --frames 3")]
    [InlineData("--backend http://127.0.0.1:5999 --headless", null, "http://127.0.0.1:5999/", false, "--headless")]
    [InlineData("--scene Menu --offline", null, null, true, "--scene Menu")]
    [InlineData("", "http://127.0.0.1:6001", "http://127.0.0.1:6001/", false, "")]
    [InlineData("--backend https://example.org/", "http://127.0.0.1:6001", "https://example.org/", false, "")]
    public void GameOptions_AreTakenOut_AndTheRestGoesToTheHost(string args, string? env, string? address, bool offline, string rest)
    {
        // The lookup answers only for BaseAddressVariable, so the environment rows pass only if
        // Parse asks for that exact name. In the last row both sources are given and the option
        // wins over port 6001.
        var starter = BackendStarter.Parse(Split(args), out var hostArgs, out var error, name => name == BackendClient.BaseAddressVariable ? env : null);
        Assert.NotNull(starter);
        Assert.Null(error);
        Assert.Equal(address, starter!.Address?.ToString());
        Assert.Equal(offline, starter.Offline);
        Assert.Equal(Split(rest), hostArgs);
    }

    [Theory]
    [InlineData("--backend", null)]
    [InlineData("--backend ftp://127.0.0.1/", null)]
    [InlineData("--backend not-a-url", null)]
    [InlineData("", "file:///etc/passwd")]
    [InlineData("--ad-fill", null)]
    [InlineData("--ad-fill AD", null)]
    [InlineData("--ad-fill all", null)]
    public void ABadAddress_IsRefusedWithAMessage(string args, string? env)
    {
        // This lookup answers every name with the row's value. A null result marks the refusal,
        // and the reason comes only through the out parameter.
        Assert.Null(BackendStarter.Parse(Split(args), out _, out var error, _ => env));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void TheEmbeddedService_AnswersTheGame_AndOfflineMakesTheNetworkUnreachable()
    {
        string dir = Path.Combine(Path.GetTempPath(), "smallcity-starter", Guid.NewGuid().ToString("N"));
        try
        {
            using (var t = new TestEngine())
            using (var starter = BackendStarter.Parse([], out _, out _, _ => null)!)
            {
                starter.StartEmbedded(dir);
                starter.Configure(t.Engine);
                Assert.Equal("127.0.0.1", BackendClient.BaseAddress.Host);
                // The embedded service is expected on a port other than the default one, so the
                // address must be read after Configure.
                Assert.NotEqual(new Uri(BackendClient.DefaultBaseAddress).Port, BackendClient.BaseAddress.Port);
                t.LoadGameScene(GameScenes.STARTUP);
                HubStartupTests.StepUntilMenu(t);
                Assert.True(BackendClient.IsLoggedIn);
                Assert.True(File.Exists(Path.Combine(dir, "backend", "backend.db")));
            }
            using (var t = new TestEngine())
            using (var starter = BackendStarter.Parse(["--offline"], out _, out _, _ => null)!)
            {
                starter.StartEmbedded(dir);
                starter.Configure(t.Engine);
                Assert.True(BackendClient.NetworkUnreachable);
            }
        }
        finally
        {
            // Runs after both using blocks have disposed their engine and starter, because the
            // database lies inside this directory.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--ad-fill B --headless", false, true, false)]
    [InlineData("--ad-fill a,c", true, false, true)]
    [InlineData("--ad-fill none", false, false, false)]
    [InlineData("--headless", true, true, true)]
    public void TheFillSetting_ReachesTheThreeNetworks(string args, bool a, bool b, bool c)
    {
        using var t = new TestEngine();
        using var starter = BackendStarter.Parse(Split(args), out var rest, out _, _ => null)!;
        starter.Configure(t.Engine);
        // Names match in either case, and leaving the option out fills all three networks.
        Assert.Equal((a, b, c), (AdNetworkA.Fill, AdNetworkB.Fill, AdNetworkC.Fill));
        Assert.DoesNotContain("--ad-fill", rest);
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all instead of one empty argument.
    /// </summary>
    static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
