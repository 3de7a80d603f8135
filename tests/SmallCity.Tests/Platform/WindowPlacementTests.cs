using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public sealed class WindowPlacementTests
{
    // monitor (x, y, w, h), saved (w = 0: none) → window
    [Theory]
    [InlineData(0, 0, 1920, 1080, 0, 0, 0, 0, 320, 180, 1280, 720)] // centred at its own size
    [InlineData(0, 0, 1280, 720, 0, 0, 0, 0, 0, 0, 1280, 720)] // exactly fits
    [InlineData(0, 0, 1024, 768, 0, 0, 0, 0, 40, 108, 944, 531)] // smaller: 16:9 inside the free room, centred
    [InlineData(1920, 0, 1024, 768, 0, 0, 0, 0, 1960, 108, 944, 531)] // on a second screen
    [InlineData(0, 0, 1920, 1080, 100, 50, 1600, 900, 100, 50, 1600, 900)] // where the player left it
    [InlineData(0, 0, 1920, 1080, 1500, 900, 800, 600, 1120, 480, 800, 600)] // pulled back onto the screen
    [InlineData(0, 0, 1920, 1080, -300, -40, 800, 600, 0, 0, 800, 600)]
    [InlineData(0, 0, 1024, 768, 10, 10, 1280, 720, 40, 108, 944, 531)] // kept on a bigger screen: too big here
    [InlineData(0, 0, 1920, 1080, 10, 10, 100, 50, 320, 180, 1280, 720)] // a size below the minimum is not kept
    public void TheWindow_FitsTheScreen(int mx, int my, int mw, int mh, int sx, int sy, int sw, int sh, int x, int y, int w, int h)
    {
        WindowRect? saved = sw == 0 ? null : new WindowRect(sx, sy, sw, sh);
        var place = WindowPlacement.Choose(new WindowRect(mx, my, mw, mh), saved);
        Assert.Equal(new WindowRect(x, y, w, h), place);
        Assert.True(place.X >= mx && place.Y >= my && place.X + place.Width <= mx + mw && place.Y + place.Height <= my + mh);
    }

    [Fact]
    public void ThePlace_IsKeptBetweenRuns_AndADamagedFileIsIgnored()
    {
        var folder = Directory.CreateTempSubdirectory("window-").FullName;
        try
        {
            Assert.Null(WindowPlacement.Load(folder));
            WindowPlacement.Save(folder, new WindowRect(40, 60, 1100, 620));
            Assert.Equal(new WindowRect(40, 60, 1100, 620), WindowPlacement.Load(folder));
            foreach (var bad in new[] { "{", "[]", "{\"x\":1}", "{\"x\":\"a\",\"y\":1,\"width\":2,\"height\":3}", "{\"x\":1e99,\"y\":1,\"width\":2,\"height\":3}" })
            {
                File.WriteAllText(Path.Combine(folder, WindowPlacement.FileName), bad);
                Assert.Null(WindowPlacement.Load(folder));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
