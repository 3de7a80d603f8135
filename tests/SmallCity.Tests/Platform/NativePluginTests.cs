/*
 * Exercises the plugin calls the game makes by name through NativePlugin.Call: settings, notices,
 * popups, shares, mail and saved pictures. Call looks the name up, checks the arguments and
 * returns a string, which is empty when the call is refused, with the reason in the engine's log.
 * NativePlugin's settings are static, so a test builds its TestEngine first and then installs its
 * hooks: Receiver for popup answers, Links.OpenOverride for opened pages, PicturesFolderOverride
 * for files. The last tests check the PNG encoder byte by byte and the choice of pictures folder.
 */
using System.IO.Compression;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public class NativePluginTests
{
    /// <summary>
    /// Replaces the plugin's message receiver. The returned list is the live one, so answers that
    /// arrive in later frames show up in it.
    /// </summary>
    static List<(string Method, string Arg)> Listen()
    {
        var heard = new List<(string, string)>();
        NativePlugin.Receiver = (m, a) => heard.Add((m, a));
        return heard;
    }

    [Fact]
    public void PackageId_ComesFromTheSetting_AndSetIds_AreKeptInOrder()
    {
        using var t = new TestEngine(persistentStore: false);
        Assert.Equal("com.smallcity.openworld", NativePlugin.Call("getPackageID"));
        NativePlugin.PackageId = "com.example.other";
        Assert.Equal("com.example.other", NativePlugin.Call("getPackageID"));

        NativePlugin.Call("SetIDsToJar", "unit-1", "Small City", "OrvaneConfigs");
        Assert.Equal("Small City", NativePlugin.GameName);
        Assert.Equal("OrvaneConfigs", NativePlugin.ReceiverName);
    }

    /// <summary>
    /// PackageId is static and outlives the engine that was running when it was changed, so a new
    /// engine has to put the default back.
    /// </summary>
    [Fact]
    public void EachEngine_StartsWithThePluginsDefaults()
    {
        using (var first = new TestEngine(persistentStore: false)) NativePlugin.PackageId = "com.example.changed";
        using var second = new TestEngine(persistentStore: false);
        Assert.Equal(NativePlugin.DefaultPackageId, NativePlugin.GetPackageID());
    }

    /// <summary>
    /// Names match by exact case, so "getpackageid" is as unknown as "noSuchMethod". The other rows
    /// pass too few or too many arguments to a method that exists.
    /// </summary>
    [Theory]
    [InlineData("noSuchMethod", 0)]
    [InlineData("showGameMsg", 0)]
    [InlineData("showGameMsg", 2)]
    [InlineData("sendGmail", 2)]
    [InlineData("SHOWPOPUP", 3)]
    [InlineData("getpackageid", 0)]
    public void UnknownNames_AndWrongArgumentCounts_AreLoggedAndIgnored(string method, int argCount)
    {
        using var t = new TestEngine(persistentStore: false);
        var opened = new List<string>();
        Links.OpenOverride = opened.Add;
        var args = Enumerable.Repeat<object?>("x", argCount).ToArray();
        Assert.Equal("", NativePlugin.Call(method, args));
        Assert.True(t.Engine.Log.Contains($"Native call {method}", LogLevel.Error));
        Assert.Empty(opened);
        // Inactive ones are included, since a hidden toast would also mean that the refused call
        // had had an effect.
        Assert.Null(Entity.FindFirst<NoticeToast>(includeInactive: true));
        Assert.Null(Entity.FindFirst<NativePopup>());
    }

    /// <summary>
    /// The third argument is the delay and has to be a number. The failed conversion becomes an
    /// error in the log and leaves nothing scheduled.
    /// </summary>
    [Fact]
    public void AnArgumentOfTheWrongKind_IsLoggedNotThrown()
    {
        using var t = new TestEngine(persistentStore: false);
        Assert.Equal("", NativePlugin.Call("createLocalNotification", "m", "t", "soon"));
        Assert.True(t.Engine.Log.Contains("wrong kind", LogLevel.Error));
        Assert.Empty(NativePlugin.Notifications.Pending);
    }

    [Fact]
    public void IsInstalled_AnswersFalse()
    {
        using var t = new TestEngine(persistentStore: false);
        Assert.Equal("false", NativePlugin.Call("isInstalled", "com.whatsapp"));
    }

    /// <summary>
    /// At 2.0 s the notice is still opaque, at 2.7 s it is partly faded, and at 3.2 s it is hidden
    /// with its text cleared.
    /// </summary>
    [Fact]
    public void ShowGameMsg_ShowsANotice_OverEverything_ThatFadesAndHides()
    {
        using var t = new TestEngine(persistentStore: false);
        NativePlugin.Call("showGameMsg", "Coins added Sucessfully..");
        var toast = Entity.FindFirst<NoticeToast>()!;
        Assert.Equal("Coins added Sucessfully..", toast.Text);
        Assert.True(toast.GetComponent<Canvas>()!.SortOrder >= 1000);

        t.StepSeconds(2.0f);
        Assert.True(toast.Visible);
        Assert.Equal(255, toast.Entity.GetComponentInChildren<Label>()!.Color.A);
        t.StepSeconds(0.7f);
        var alpha = toast.Entity.GetComponentInChildren<Label>()!.Color.A;
        // Leaves out both 0 and 255, so the label has to be caught in the middle of its fade.
        Assert.InRange(alpha, 1, 254);
        t.StepSeconds(0.5f);
        Assert.False(toast.Visible);
        Assert.Equal("", toast.Text);

        // A later notice reuses the same widget, fully visible again, and fades while the game is paused.
        NativePlugin.ShowGameMsg("Second");
        Assert.Same(toast, Entity.FindFirst<NoticeToast>());
        Assert.Equal("Second", toast.Text);
        GameTime.Scale = 0;
        // The same 3.2 s in total as above, this time at scale 0: the fade has to run on unscaled
        // time.
        t.StepSeconds(3.2f);
        Assert.False(toast.Visible);
    }

    /// <summary>
    /// Text that is too long for one line widens the strip up to the limit and then wraps, so both
    /// sizes grow. The limit is 1280 - 2 * 24 = 1232.
    /// </summary>
    [Fact]
    public void ALongNotice_GetsAWiderAndTallerStrip()
    {
        using var t = new TestEngine(persistentStore: false);
        var shortSize = ShowAndGetStrip("Short").Size;
        var strip = ShowAndGetStrip("Picture saved to /home/player/Pictures/SmallCity/SmallCity-20260301-090000-000.png and more words");
        Assert.True(strip.Size.X > shortSize.X);
        Assert.True(strip.Size.Y > shortSize.Y);
        Assert.InRange(strip.Size.X, 0, 1280 - 2 * 24); // stays inside the safe margins
    }

    [Fact]
    public void ANotice_SurvivesASceneChange()
    {
        using var t = new TestEngine(persistentStore: false);
        t.LoadGameScene("Menu");
        NativePlugin.ShowGameMsg("Hello");
        t.LoadGameScene("LevelSelectionNew");
        t.Step();
        Assert.Equal("Hello", Entity.FindFirst<NoticeToast>()!.Text);
    }

    /// <summary>
    /// The text is percent-encoded as UTF-8, so a line break becomes %0A and ü becomes %C3%BC. A
    /// link found in the text is also passed in a field of its own by shareFB, which leaves that
    /// field out when there is none; shareFBMessenger sends the link without the text around it.
    /// </summary>
    [Theory]
    [InlineData("shareFB", "Play Small City! https://example.com/g?a=1&b=2", "https://www.facebook.com/sharer/sharer.php?quote=Play%20Small%20City%21%20https%3A%2F%2Fexample.com%2Fg%3Fa%3D1%26b%3D2&u=https%3A%2F%2Fexample.com%2Fg%3Fa%3D1%26b%3D2")]
    [InlineData("shareFB", "no link & more", "https://www.facebook.com/sharer/sharer.php?quote=no%20link%20%26%20more")]
    [InlineData("shareTwitter", "Top #1 city", "https://twitter.com/intent/tweet?text=Top%20%231%20city")]
    [InlineData("shareWhatsapp", "Hi\nthere ü", "https://wa.me/?text=Hi%0Athere%20%C3%BC")]
    [InlineData("shareFBMessenger", "Try https://example.com/x", "https://www.facebook.com/dialog/send?link=https%3A%2F%2Fexample.com%2Fx&redirect_uri=https%3A%2F%2Fwww.facebook.com%2F")]
    public void Shares_OpenTheTargetsWebPage_WithTheTextEncoded(string method, string text, string expected)
    {
        using var t = new TestEngine(persistentStore: false);
        var opened = new List<string>();
        Links.OpenOverride = opened.Add;
        NativePlugin.Call(method, text);
        Assert.Equal([expected], opened);
    }

    [Fact]
    public void ShareFB_WithASubject_PutsTheSubjectFirst()
    {
        using var t = new TestEngine(persistentStore: false);
        var opened = new List<string>();
        Links.OpenOverride = opened.Add;
        NativePlugin.Call("shareFB", "body", "Subject");
        Assert.Equal(["https://www.facebook.com/sharer/sharer.php?quote=Subject%0Abody"], opened);
    }

    /// <summary>
    /// The native call takes subject, body, address, whereas Links.Mail takes the address first; a
    /// mix-up would show in the expected link. An address carrying extra fields is refused and
    /// nothing is opened.
    /// </summary>
    [Theory]
    [InlineData("Small City", "It's great & fun?", "help@example.com", "mailto:help@example.com?subject=Small%20City&body=It%27s%20great%20%26%20fun%3F")]
    [InlineData("s", "b", "help@example.com?bcc=x@example.com", null)]
    public void SendGmail_OpensAMailLink_SubjectBodyAddressInOrder(string subject, string body, string address, string? expected)
    {
        using var t = new TestEngine(persistentStore: false);
        var opened = new List<string>();
        Links.OpenOverride = opened.Add;
        NativePlugin.Call("sendGmail", subject, body, address);
        if (expected is null)
        {
            Assert.Empty(opened);
            Assert.True(t.Engine.Log.Contains("Feedback mail not sent", LogLevel.Error));
        }
        else Assert.Equal([expected], opened);
    }

    /// <summary>
    /// The arguments are message, yes label, cancel label and title, as the assertions on Title and
    /// Message confirm. Buttons are clicked by entity name, so the labels can change freely.
    /// </summary>
    [Theory]
    [InlineData("PopupYes", "yes")]
    [InlineData("PopupCancel", "no")]
    public void ShowPopup_AnswersWithTheNamedMessage_OnTheNextFrame(string button, string answer)
    {
        using var t = new TestEngine(persistentStore: false);
        var heard = Listen();
        NativePlugin.Call("SHOWPOPUP", "Do you like the game?", "Rate", "Later", "Rate us", "rate1");
        t.Step();
        var popup = Entity.FindFirst<NativePopup>()!;
        Assert.Equal("Rate us", popup.Title);
        Assert.Equal("Do you like the game?", popup.Message);
        Assert.True(popup.GetComponent<Canvas>()!.SortOrder > 0);

        t.Engine.Interface.Click(button);
        // The answer is delivered during a frame, so the list and the popup's removal can be
        // checked only after this step.
        t.Step();
        Assert.Equal([(NativePlugin.PopupAnswerMessage, answer)], heard);
        Assert.Null(Entity.FindFirst<NativePopup>());
    }

    [Fact]
    public void ShowPopup_WithoutCancelLabel_HasOnlyYes_AndItsDimmerShieldsTheGame()
    {
        using var t = new TestEngine(persistentStore: false);
        var heard = Listen();
        var below = UiBuild.Canvas("Game", 0);
        // Stretched over its whole canvas, so a click anywhere would reach this button if the
        // popup's dimmer let it through.
        var under = UiBuild.Stretch(below, "UnderButton");
        UiBuild.Image(under, Rgba.White);
        int clicksBelow = 0;
        under.AddComponent<Button>().Clicked += () => clicksBelow++;

        NativePlugin.Call("SHOWPOPUP", "Message", "OK", "", "Title");
        t.Step();
        Assert.Null(Entity.Find("PopupCancel"));
        t.Engine.Interface.ClickAt(new System.Numerics.Vector2(20, 20)); // the dimmer, outside the panel
        t.Step();
        Assert.Equal(0, clicksBelow);
        Assert.Empty(heard);
        t.Engine.Interface.Click("PopupYes");
        t.Step();
        Assert.Equal([(NativePlugin.PopupAnswerMessage, "yes")], heard);
    }

    /// <summary>
    /// The picture has to be saved even with the save-to-gallery argument false, and the notice has
    /// to contain the full path.
    /// </summary>
    [Fact]
    public void StartShareIntentMedia_SavesThePng_InThePicturesFolder_AndSaysWhere()
    {
        using var t = new TestEngine();
        var folder = Path.Combine(t.Folder!, "Pictures");
        NativePlugin.PicturesFolderOverride = folder;
        var picture = new Picture(3, 2).Clear(new Rgba(10, 20, 30));
        picture[2, 1] = new Rgba(200, 100, 50, 128);
        var media = Convert.ToBase64String(PngEncoder.Encode(picture));

        // Argument order: caption, message, subject, media, filter, save to gallery, format.
        NativePlugin.Call("StartShareIntentMedia", "Hello Share Intent", "This is my text to share", "", media, "", false, 0);

        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.EndsWith(".png", file);
        // Compared byte for byte: the decoded media is stored as received, not encoded again.
        Assert.Equal(Convert.FromBase64String(media), File.ReadAllBytes(file));
        Assert.Contains(file, Entity.FindFirst<NoticeToast>()!.Text);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    /// <summary>
    /// One row fails at base64 decoding, the other decodes but is no PNG. Both must leave no file
    /// behind and log an error.
    /// </summary>
    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("SGVsbG8gd29ybGQ=")] // text, not a picture
    public void StartShareIntentMedia_RefusesWhatIsNotAPicture(string media)
    {
        using var t = new TestEngine();
        var folder = Path.Combine(t.Folder!, "Pictures");
        NativePlugin.PicturesFolderOverride = folder;
        NativePlugin.Call("StartShareIntentMedia", "c", "m", "s", media, "", true, 0);
        // Either outcome is accepted, no folder at all or an empty one.
        Assert.False(Directory.Exists(folder) && Directory.GetFiles(folder).Length > 0);
        Assert.True(t.Engine.Log.Contains("Shared picture", LogLevel.Error));
    }

    [Fact]
    public void PngEncoder_WritesValidChunks_AndTheRowsDecodeBack()
    {
        var picture = new Picture(4, 3);
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 4; x++)
            picture[x, y] = new Rgba((byte)(x * 60), (byte)(y * 100), (byte)(x + y), (byte)(255 - x));
        var png = PngEncoder.Encode(picture);
        Assert.True(PngEncoder.LooksLikePng(png));

        var idat = new MemoryStream();
        // Skips the 8-byte PNG signature; the first chunk starts right after it.
        int at = 8;
        var types = new List<string>();
        while (at < png.Length)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            types.Add(type);
            uint crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the 4 type bytes and the data but not the length field, hence
            // the start at + 4 and the size 4 + length.
            Assert.Equal(BitwiseCrc32(png.AsSpan(at + 4, 4 + length)), crc);
            if (type == "IHDR")
            {
                Assert.Equal(4, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 8)));
                Assert.Equal(3, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 12)));
            }
            if (type == "IDAT") idat.Write(png, at + 8, length);
            // A chunk is 12 bytes longer than its data: 4 for the length, 4 for the type and 4 for
            // the checksum.
            at += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);

        // Writing left the position at the end, so without the rewind the decompressor would read
        // nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte plus 4 pixels of 4 bytes, 17 in all, so 3 rows make 51
        // bytes.
        Assert.Equal(3 * (1 + 4 * 4), rows.Length);
        var p = picture[3, 2];
        // Skips two rows (34), the filter byte (1) and three pixels (12), which gives 47, the
        // start of the last pixel. The bytes are compared as they are, so this relies on rows
        // being stored unfiltered.
        int i = 2 * 17 + 1 + 3 * 4;
        Assert.Equal([p.R, p.G, p.B, p.A], rows[i..(i + 4)]);
    }

    /// <summary>
    /// Shows a notice and returns the rectangle of its strip, taken as the image with the smallest
    /// Y because older strips may still be on screen.
    /// </summary>
    static UiRect ShowAndGetStrip(string text)
    {
        NativePlugin.ShowGameMsg(text);
        // The newest notice sits lowest on screen.
        return Entity.FindFirst<NoticeToast>()!.Entity.GetComponentsInChildren<UiImage>()
            .OrderBy(i => i.Entity.Transform.LocalPosition.Y).First().GetComponent<UiRect>()!;
    }

    /// <summary>
    /// The variable may hold a plain path or start with $HOME, which is expanded, and a SmallCity
    /// subfolder is added to either. On systems other than Linux the test returns without checking
    /// anything.
    /// </summary>
    [Theory]
    [InlineData("/tmp/pics-a", "/tmp/pics-a")]
    [InlineData("$HOME/Bilder", "~/Bilder")]
    public void ThePicturesFolder_FollowsXdgPicturesDir(string variable, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var before = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        try
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", variable);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(expected.Replace("~", home), "SmallCity"), PicturesFolder.Resolve());
        }
        finally { Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", before); }
    }

    // Bit by bit, the slow textbook way, to check the encoder's table.
    static uint BitwiseCrc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            // Negating the low bit gives a mask of all ones when it is 1 and zero when it is 0, so
            // the polynomial is mixed in just when a 1 is shifted out, without a branch.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
