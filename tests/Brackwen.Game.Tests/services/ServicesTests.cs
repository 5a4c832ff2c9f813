/*
 * Checks how links are opened, how report mails and rating targets are built, how settings and the
 * cipher refuse bad input, and how the inbox gets its message and pictures. The link and settings
 * tests call static methods directly. The inbox tests build one inbox component by hand, give it
 * an encrypted address and an in-memory download source, then call Run and look at the component's
 * fields. Several of the values they set are static (Application.UrlOpener, inbox.downloads,
 * BuildSettings.Current, ConnectMenu.select_lang), so a test that depends on one sets it first.
 */
using System.Text;
using Brackwen.Game.Tests.frontend;
using Xunit;

namespace Brackwen.Game.Tests.services;

public sealed class LinkTests
{
    [Theory]
    [InlineData("https://brackwen.example/privacy", true)]
    [InlineData("http://brackwen.example", true)]
    [InlineData("mailto:report@brackwen.example?subject=Bug&body=x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://a.example/\nrm", false)]
    [InlineData("mailto:", false)]
    [InlineData("mailto:a@b c", false)]
    [InlineData("", false)]
    public void Only_web_pages_and_mail_links_are_opened(string url, bool opened)
    {
        // The hook takes the place of a real browser: a link counts as opened when its address
        // lands in this list.
        var seen = new List<string>();
        Application.UrlOpener = seen.Add;
        try
        {
            Links.Open(url);
            Assert.Equal(opened, seen.Count == 1);
        }
        finally
        {
            // The opener is static, so it is cleared even when the assertion throws; otherwise
            // later tests would write into this list.
            Application.UrlOpener = null;
        }
    }

    /// <summary>
    /// 3 and 0 give the same subject, so an index outside the two named kinds falls back to "Other
    /// act" and does not fail.
    /// </summary>
    [Theory]
    [InlineData(1, "Bug", "Bug")]
    [InlineData(2, "Inappropriate Act", "Inappropriate%20Act")]
    [InlineData(3, "Other act", "Other%20act")]
    [InlineData(0, "Other act", "Other%20act")]
    public void The_report_link_encodes_spaces_as_percent_20_in_the_subject_and_at_the_end_of_the_body(int i, string subject, string encoded)
    {
        Assert.Equal(subject, MailSender.Subject(i));
        // The encoded subject appears twice: for 2 the link has subject=Inappropriate%20Act and
        // its body ends in an%20Inappropriate%20Act. Spaces must be %20, because mail programs may
        // show a plus sign in a mailto link as it is. %0d%0a is an encoded line break.
        Assert.Equal("mailto:r@x.example?subject=" + encoded + "&body=Brackwen%20%0d%0aAm%20here%20To%20Report%20an%20" + encoded,
            MailSender.ReportLink("r@x.example", i));
    }

    /// <summary>
    /// The rows sit on both sides of the boundary: 0 and 1 get the support address with mailto: put
    /// in front, 2 and above get the store address unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, "mailto:help@x.example")]
    [InlineData(1, "mailto:help@x.example")]
    [InlineData(2, "https://x.example/store")]
    [InlineData(5, "https://x.example/store")]
    public void Low_ratings_write_to_support_and_the_others_go_to_the_store(int star, string target)
    {
        var s = new BuildSettings { SupportMail = "help@x.example", StoreUrl = "https://x.example/store" };
        Assert.Equal(target, rateSystem.RatingTarget(star, s));
    }
}

public sealed class BuildSettingsTests
{
    [Fact]
    public void The_shipped_file_is_valid_and_names_no_inbox_to_fetch()
    {
        var s = BuildSettings.Load(BuildSettings.DefaultPath, out var error);
        // Load returns null on failure and puts the reason in error, which is passed on here so
        // that a broken settings file explains itself in the test output.
        Assert.True(s != null, error);
        Assert.True(Links.IsWebAddress(s.PrivacyPolicyUrl));
        Assert.True(Links.IsMailAddress(s.ReportMail));
        Assert.Equal("", s.InboxAddress); // no inbox is served for this build yet
    }

    /// <summary>
    /// The rows cover three kinds of refusal. A bad or unknown property is reported by its name,
    /// text cut off in the middle as not valid, and the JSON literal null, which parses but holds
    /// no object, as empty. The second InboxKey row has 32 characters, as many as the digit keys
    /// used below, so length alone does not make a key acceptable.
    /// </summary>
    [Theory]
    [InlineData("""{ "PrivacyPolicyUrl": "file:///etc/passwd" }""", "PrivacyPolicyUrl")]
    [InlineData("""{ "StoreUrl": "javascript:x" }""", "StoreUrl")]
    [InlineData("""{ "ReportMail": "a@b.example?cc=c@d.example" }""", "ReportMail")]
    [InlineData("""{ "InboxKey": "1234" }""", "InboxKey")]
    [InlineData("""{ "InboxKey": "abcdefghijabcdefghijabcdefghijab" }""", "InboxKey")]
    [InlineData("""{ "Unknown": 1 }""", "Unknown")]
    [InlineData("""{ "StoreUrl": """, "not valid")]
    [InlineData("null", "empty")]
    public void A_bad_settings_text_is_refused_with_the_reason(string json, string reason)
    {
        Assert.Null(BuildSettings.Parse(json, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_missing_file_gives_settings_without_addresses()
    {
        // The new Guid makes sure that the directory does not exist. LoadOrEmpty must then still
        // return an object, with empty strings instead of nulls.
        var s = BuildSettings.LoadOrEmpty(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "x.json"));
        Assert.Equal("", s.StoreUrl);
    }

    [Fact]
    public void The_cipher_round_trips_and_refuses_bad_text_and_wrong_keys()
    {
        const string key = "12345678901234567890123456789012";
        // The Cyrillic letters show that text outside ASCII survives the way there and back.
        var cipher = Crypt.Encrypt("https://x.example/inbox.xml?lang=ру", key);
        Assert.True(Crypt.TryDecrypt(cipher, key, out var plain, out _));
        Assert.Equal("https://x.example/inbox.xml?lang=ру", plain);

        Assert.False(Crypt.TryDecrypt("not base64!", key, out _, out var e1));
        Assert.NotNull(e1);
        Assert.False(Crypt.TryDecrypt(cipher, "1234", out _, out _));
        // Unlike the text two cases up, this one is valid Base64, so the refusal has to come from
        // a later step. It must be a false result too, not an exception.
        Assert.False(Crypt.TryDecrypt(Convert.ToBase64String(new byte[16]), key, out _, out _)); // bad padding
    }
}

public sealed class InboxTests : FrontendFixture
{
    private const string Key = "98765432109876543210987654321098";
    private readonly FakeDownloads web = new();
    private readonly inbox box;
    private readonly Sprite fallback = Sprite.Create(Texture2D.Solid(Color.gray));

    /// <summary>
    /// Puts the fake downloads and the encrypted address in place before the component exists. The
    /// construction scope is a using declaration, so it stays open to the end of the constructor,
    /// and the fields are filled while it is open.
    /// </summary>
    public InboxTests()
    {
        inbox.downloads = web;
        BuildSettings.Current = new BuildSettings { InboxAddress = Crypt.Encrypt("https://x.example/inbox.xml", Key), InboxKey = Key };
        using var _ = World.BeginConstruction();
        box = new GameObject("inbox").AddComponent<inbox>();
        box._Message = box.gameObject.AddComponent<Text>();
        box.img = new GameObject("i1").AddComponent<Image>();
        box.img2 = new GameObject("i2").AddComponent<Image>();
        box.img3 = new GameObject("i3").AddComponent<Image>();
        box.defaultImg = fallback;
    }

    /// <summary>
    /// Puts the static download source and the shipped settings back before the base class cleans
    /// up, so that later tests do not see this fixture's fakes.
    /// </summary>
    public override void Dispose()
    {
        inbox.downloads = new HttpWebDownloads();
        BuildSettings.Current = BuildSettings.LoadOrEmpty(BuildSettings.DefaultPath);
        base.Dispose();
    }

    private sealed class FakeDownloads : IWebDownloads
    {
        public readonly Dictionary<string, byte[]> Files = new();
        public readonly List<string> Asked = new();

        /// <summary>
        /// The address is noted before the lookup, so Asked also holds requests that fail. An
        /// address missing from Files gives a faulted task, as a failed request would.
        /// </summary>
        public Task<byte[]> Get(string url)
        {
            Asked.Add(url);
            return Files.TryGetValue(url, out var bytes) ? Task.FromResult(bytes) : Task.FromException<byte[]>(new HttpRequestException("404"));
        }
    }

    /// <summary>
    /// Message i has the text m{i} and the pictures {i}a, {i}b and {i}c, so a result shows which
    /// message it came from. Document(6) holds m0 to m5.
    /// </summary>
    private static string Document(int messages) =>
        "<inbox_root><inbox>" + string.Concat(Enumerable.Range(0, messages).Select(i =>
            $"<msg Message=\"m{i}\" ButtonImg1=\"https://x.example/{i}a.bmp\" ButtonImg2=\"https://x.example/{i}b.bmp\" ButtonImg3=\"https://x.example/{i}c.bmp\"/>"))
        + "</inbox></inbox_root>";

    /// <summary>A 2x1 BMP: a red pixel then a blue one.</summary>
    private static byte[] Bmp()
    {
        // The 62 bytes are 14 of file header, 40 of info header and 8 of pixels, which start at
        // offset 54. Pixels are stored blue, green, red, so 0, 0, 255 is red. Two pixels take 6
        // bytes, and two zero bytes pad the row to a multiple of four.
        var b = new List<byte>();
        void I32(int v) => b.AddRange(BitConverter.GetBytes(v));
        void I16(short v) => b.AddRange(BitConverter.GetBytes(v));
        b.AddRange("BM"u8.ToArray()); I32(62); I32(0); I32(54);
        I32(40); I32(2); I32(1); I16(1); I16(24); I32(0); I32(8); I32(0); I32(0); I32(0); I32(0);
        b.AddRange(new byte[] { 0, 0, 255, 255, 0, 0, 0, 0 });
        return b.ToArray();
    }

    private void Run()
    {
        // The check may go on after the call returns, so the tests look at its results only after
        // three frames.
        box.CheckInbox();
        Frames(3);
    }

    [Fact]
    public void The_current_languages_pictures_go_on_the_three_buttons()
    {
        // The language number is the index of the message: 2 picks m2. Only the pictures of that
        // message are served, so a wrong index would leave the default sprites in place.
        ConnectMenu.select_lang = 2;
        web.Files["https://x.example/inbox.xml"] = Encoding.UTF8.GetBytes(Document(6));
        foreach (var s in "abc") web.Files[$"https://x.example/2{s}.bmp"] = Bmp();

        Run();

        Assert.True(box.WehaveTheFile && box.CanUseImg);
        Assert.Equal(6, box.msg!.items.Count);
        Assert.Equal("m2", box.msg.items[2].Message);
        foreach (var image in new[] { box.img, box.img2, box.img3 })
        {
            Assert.NotSame(fallback, image!.sprite);
            Assert.Equal(Vector2.Zero, image.sprite!.pivot);
            // The first pixel must come out red, which also shows that the blue-first byte order
            // was turned round.
            Assert.Equal(new Color32(255, 0, 0, 255), image.sprite.texture.Pixels[0]);
        }
    }

    [Theory]
    [InlineData("download")]
    [InlineData("not xml")]
    [InlineData("wrong root")]
    [InlineData("bad cipher")]
    [InlineData("wrong key")]
    [InlineData("not a web address")]
    public void A_failed_download_a_bad_document_or_a_bad_address_shows_the_no_messages_text(string fault)
    {
        // "download" has no case on purpose: nothing is put in Files, so the request itself fails.
        // In "not a web address" the cipher and key are good and only the decrypted address is
        // refused.
        switch (fault)
        {
            case "not xml": web.Files["https://x.example/inbox.xml"] = Encoding.UTF8.GetBytes("<inbox_root><oops"); break;
            case "wrong root": web.Files["https://x.example/inbox.xml"] = Encoding.UTF8.GetBytes("<other/>"); break;
            case "bad cipher": BuildSettings.Current = BuildSettings.Current with { InboxAddress = "%%%" }; break;
            case "wrong key": BuildSettings.Current = BuildSettings.Current with { InboxKey = "11111111111111111111111111111111" }; break;
            case "not a web address": BuildSettings.Current = BuildSettings.Current with { InboxAddress = Crypt.Encrypt("file:///etc/passwd", Key) }; break;
        }

        Run();

        Assert.Equal(Language.Pick(inbox.NoMessages_lang), box._Message!.text);
        Assert.False(box.WehaveTheFile);
        // Once the document has failed, no picture may be asked for.
        Assert.DoesNotContain(web.Asked, u => u.EndsWith(".bmp", StringComparison.Ordinal));
    }

    [Fact]
    public void An_inbox_without_an_address_shows_its_empty_state_without_asking_the_network()
    {
        BuildSettings.Current = new BuildSettings();
        Run();
        Assert.Equal(Language.Pick(inbox.NoMessages_lang), box._Message!.text);
        Assert.Empty(web.Asked);
    }

    [Fact]
    public void A_document_with_too_few_messages_or_a_missing_picture_shows_the_default_pictures()
    {
        // Document(3) ends at m2, so index 5 has no message.
        ConnectMenu.select_lang = 5;
        web.Files["https://x.example/inbox.xml"] = Encoding.UTF8.GetBytes(Document(3));
        Run();
        Assert.Equal(Language.Pick(inbox.NoMessages_lang), box._Message!.text);
        Assert.All(new[] { box.img, box.img2, box.img3 }, i => Assert.Same(fallback, i!.sprite));

        ConnectMenu.select_lang = 0;
        // The same component runs a second time. The first run left its no-messages text behind,
        // which would hide whether this run wrote it again.
        box._Message.text = "";
        web.Files["https://x.example/0a.bmp"] = Bmp();
        web.Files["https://x.example/0b.bmp"] = Encoding.UTF8.GetBytes("not a picture");
        Run();
        Assert.True(box.WehaveTheFile);
        Assert.Equal("", box._Message.text);
        // Picture c is not served at all, and its button keeps the default sprite while the
        // document still counts as loaded.
        Assert.Same(fallback, box.img3!.sprite);
    }

    [Fact]
    public void The_inbox_button_flips_the_panel_against_the_menu()
    {
        box.Panel = Hidden("panel");
        box.menu = new GameObject("menu");
        box.inbox_act();
        Assert.True(box.Panel.activeSelf);
        Assert.False(box.menu.activeSelf);
        box.inbox_act();
        Assert.True(box.menu.activeSelf);
    }
}
