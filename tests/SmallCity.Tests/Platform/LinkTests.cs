/*
 * Checks which links the game may open and the exact form they take. Links.Resolve turns a link
 * into the address to open, or null when it is refused; Links.Mail builds a mail link from its
 * parts under similar rules, and Links.Open acts on a link and reports whether it was accepted.
 * Tests that open something first set Links.OpenOverride, so the address lands in a list instead
 * of reaching the system.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public class LinkTests
{
    /// <summary>
    /// Store links are rewritten to their web pages, and a bare host gains a trailing slash. An
    /// unknown store action is refused just like a foreign scheme.
    /// </summary>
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

    /// <summary>
    /// An empty or null subject or body is left out together with its key, so with neither there is
    /// no question mark at all.
    /// </summary>
    [Theory]
    [InlineData("help@example.com", "My Game", "Hi & bye?\nline 2", "mailto:help@example.com?subject=My%20Game&body=Hi%20%26%20bye%3F%0Aline%202")]
    [InlineData("help@example.com", "", "", "mailto:help@example.com")]
    [InlineData("help@example.com", "100% fun", null, "mailto:help@example.com?subject=100%25%20fun")]
    [InlineData("help@example.com?cc=x@y.z", "s", "b", null)]
    [InlineData("a@b.c&bcc=d@e.f", "s", "b", null)]
    [InlineData("not-an-address", "s", "b", null)]
    [InlineData("two@at@example.com", "s", "b", null)]
    [InlineData("", "s", "b", null)]
    [InlineData("help@example.com\r\nBcc: x@y.z", "s", "b", null)]
    public void MailLinks_EncodeSubjectAndBody_AndRefuseOddAddresses(string address, string? subject, string? body, string? expected) =>
        Assert.Equal(expected, Links.Mail(address, subject, body));

    /// <summary>
    /// Subject and body are decoded and encoded again while other fields, such as cc, are dropped.
    /// A plus sign stays a plus (%2B) rather than becoming a space, and the address is checked
    /// after decoding, so an escaped question mark is refused too.
    /// </summary>
    [Theory]
    [InlineData("mailto:help@example.com?subject=Hello World&body=a+b&cc=evil@example.com", "mailto:help@example.com?subject=Hello%20World&body=a%2Bb")]
    [InlineData("MAILTO:help@example.com?body=%0D%0A", "mailto:help@example.com?body=%0D%0A")]
    [InlineData("mailto:help@example.com,evil@example.com", null)]
    [InlineData("mailto:%3Fx@example.com", null)]
    public void MailLinks_Resolve_RebuiltFromTheirParts(string link, string? expected) => Assert.Equal(expected, Links.Resolve(link));

    [Fact]
    public void AMailLink_IsOpened()
    {
        using var t = new TestEngine(persistentStore: false);
        var opened = new List<string>();
        Links.OpenOverride = opened.Add;
        Assert.True(Links.Open(Links.Mail("help@example.com", "Hi", "There")));
        Assert.Equal(["mailto:help@example.com?subject=Hi&body=There"], opened);
    }
}
