using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public class LinkTests
{
    [Theory]
    [InlineData("https://example.com/games?a=1", "https://example.com/games?a=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("market://details?id=com.example.game", "https://play.google.com/store/apps/details?id=com.example.game")]
    [InlineData("market://search?q=pub:Example Studio", "https://play.google.com/store/apps/developer?id=Example%20Studio")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("; rm -rf ~", null)]
    [InlineData("", null)]
    [InlineData("market://launch?id=x", null)]
    public void OnlyWebAndStoreLinks_Resolve(string link, string? expected) => Assert.Equal(expected, Links.Resolve(link));

    [Fact]
    public void ARefusedLink_IsLoggedAndNotOpened()
    {
        using var t = new TestEngine(persistentStore: false);
        var opened = new List<string>();
        Links.OpenOverride = opened.Add;
        Assert.False(Links.Open("file:///etc/passwd"));
        Assert.Empty(opened);
        Assert.True(t.Engine.Log.Contains("Link refused", LogLevel.Error));
    }
}
