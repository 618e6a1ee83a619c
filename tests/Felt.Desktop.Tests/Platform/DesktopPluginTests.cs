/*
 * Checks what the plugin answers by itself, mostly through calls by method name, either directly
 * or on a named manager. Some answers are return values, others arrive later as messages, which
 * the tests wait for or collect by running a frame. Calls that name an unknown method or pass
 * wrong arguments must throw at once. Locale names and share or store links are tested as plain
 * functions from text to text.
 */
using Felt.Desktop.Platform;
using Felt.Engine;

namespace Felt.Desktop.Tests.Platform;

/// <summary>The plugin's own answers: device values, the clipboard, logins, and what it refuses.</summary>
public sealed class DesktopPluginTests : PluginTest
{
    [Fact]
    public void The_UUID_is_made_once_kept_in_the_data_folder_and_replaced_when_damaged()
    {
        var first = (string)Call("_getUUID")!;
        // Format "D" accepts only the hyphenated form without braces.
        Assert.True(Guid.TryParseExact(first, "D", out _), first);
        Assert.Equal(first, Call("_getUUID"));
        var file = Path.Combine(Data, DesktopIdentity.UuidFile);
        Assert.Equal(first, File.ReadAllText(file).Trim());
        // The same plugin is asked again after the file is spoiled, so the value must be read from
        // the file and not just remembered.
        File.WriteAllText(file, "not a uuid");
        var second = (string)Call("_getUUID")!;
        Assert.NotEqual(first, second);
        Assert.Equal(second, File.ReadAllText(file).Trim());
    }

    /// <summary>
    /// The codeset after "." and the modifier after "@" fall away and "_" becomes "-":
    /// "de_DE.UTF-8@euro" gives "de-DE". "C" and "POSIX" name no language and give "en", with or
    /// without a codeset.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "zh-CN")]
    [InlineData("th_TH", "th-TH")]
    [InlineData("de_DE.UTF-8@euro", "de-DE")]
    [InlineData("pt", "pt")]
    [InlineData("C", "en")]
    [InlineData("POSIX", "en")]
    [InlineData("C.UTF-8", "en")]
    public void The_language_comes_from_the_locale(string locale, string language) =>
        Assert.Equal(language, DesktopIdentity.FromLocale(locale));

    [Fact]
    public void The_clipboard_keeps_what_was_set()
    {
        Call("_setClipboard", "Zöe's code: 7F#2");
        Assert.Equal("Zöe's code: 7F#2", Call("_getClipboard"));
        // Reading past the bridge shows that the text reached the engine's clipboard and was not
        // merely echoed by the plugin.
        Assert.Equal("Zöe's code: 7F#2", Clipboard.GetText());
    }

    [Theory]
    [InlineData("_getGoogleManager", "_doLogin", "OnGoogleLoginFail", "unavailable")]
    [InlineData("_getGoogleManager", "_doLogout", "OnGoogleLogoutFail", "unavailable")]
    [InlineData("_getOppoManager", "_doLogin", "OnOppoLoginFail", "unsupported")]
    [InlineData("_getVivoManager", "_doLogin", "OnVivoLoginFail", "unsupported")]
    public void Logins_the_desktop_cannot_do_answer_with_a_message_saying_why(string manager, string method, string message, string error)
    {
        CallManager(manager, method);
        var answer = WaitFor(message);
        Assert.Equal(error, (string?)answer["error"]);
        Assert.False(string.IsNullOrEmpty((string?)answer["message"]));
    }

    [Fact]
    public void Oppo_and_Vivo_payments_are_unsupported_and_messages_keep_their_order()
    {
        // The order text contains a "#" of its own, which must not turn up as a second separator
        // in the message.
        CallManager("_getOppoManager", "_doPay", "{\"order\":\"#1\"}");
        CallManager("_getVivoManager", "_doPaymentCheckout", "{}");
        CallManager("_getVivoManager", "_doPaymentSms", "{}");
        // One frame has to deliver all three messages, in the order of the calls.
        FrameLoop.RunFrames(1);
        Assert.Equal(["OnOppoPayFail", "OnVivoPayFail", "OnVivoPayFail"], Received.Select(m => m[..m.IndexOf('#', StringComparison.Ordinal)]));
        // Each message has exactly one "#": nothing of its argument is cut off.
        Assert.All(Received, m => Assert.Single(m, '#'));
    }

    /// <summary>
    /// A null manager means the method is called on the plugin itself. The expected text is only a
    /// fragment of the error, and the values after it become the call's arguments, so the first row
    /// passes none.
    /// </summary>
    [Theory]
    [InlineData(null, "_noSuchMethod", "activity")]
    [InlineData(null, "_getUUID", "no arguments", "extra")]
    [InlineData(null, "_setClipboard", "one text", true)]
    [InlineData("_getImageManager", "_openImages", "one boolean", "yes")]
    [InlineData("_getBillingManager", "_fly", "billing manager")]
    [InlineData("_getVivoManager", "_doPay", "vivo manager")]
    public void Missing_methods_and_wrong_arguments_say_which(string? manager, string method, string expected, params object?[] args)
    {
        var error = Assert.Throws<NativeMethodException>(() =>
        {
            if (manager is null)
                Call(method, args);
            else
                CallManager(manager, method, args);
        });
        Assert.Contains(method, error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("market://details?id=com.corvane.qdl", "https://play.google.com/store/apps/details?id=com.corvane.qdl")]
    [InlineData("https://play.google.com/store/apps/details?id=x", "https://play.google.com/store/apps/details?id=x")]
    public void Store_links_open_as_the_store_page(string link, string page) => Assert.Equal(page, DesktopOpener.StorePage(link));

    /// <summary>A launcher stand-in first on PATH records its arguments; only plain app ids reach it.</summary>
    [Fact]
    public void StartApplication_hands_a_plain_app_id_to_the_launcher_and_refuses_the_rest()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // The folder goes in front of the existing PATH, so this gtk-launch is found before an
        // installed one while other programs stay reachable.
        var bin = Directory.CreateDirectory(Path.Combine(Data, "bin")).FullName;
        var record = Path.Combine(Data, "launched.txt");
        var launcher = Path.Combine(bin, "gtk-launch");
        // Writes the argument count and then each argument on its own line, so one id gives two
        // lines. It appends, so a refused id that did get through would leave extra lines instead
        // of being overwritten.
        File.WriteAllText(launcher, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" >> '" + record + "'\n");
        File.SetUnixFileMode(launcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", bin + Path.PathSeparator + path);
        try
        {
            // These would act as an option, a path, two words and nothing at all if handed on as
            // an app id.
            foreach (var app in (string[])["--help", "../../bin/sh", "a b", ""])
                Call("_startApplication", app);
            Call("_startApplication", "org.gnome.Calculator");
            RunUntil(() => File.Exists(record) && File.ReadAllLines(record).Length >= 2);
            // The launcher runs as a separate process, so a wrongly started one gets a moment to
            // write its lines before the record is compared.
            Thread.Sleep(200);
            Assert.Equal(["1", "org.gnome.Calculator"], File.ReadAllLines(record));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }

    [Fact]
    public void Share_links_carry_their_texts_escaped()
    {
        // The text and the link are joined by a line break, escaped as %0A. Spaces become %20, and
        // the "&", "?" and "=" inside the values are escaped so they cannot split the query.
        Assert.Equal("mailto:?subject=Win%20big&body=Join%20me%20%26%20play%0Ahttps%3A%2F%2Fx.io%2F%3Fa%3D1", DesktopOpener.MailLink("Win big", "Join me & play", "https://x.io/?a=1"));
        // An empty link adds no line break to the body.
        Assert.Equal("mailto:?subject=t&body=m", DesktopOpener.MailLink("t", "m", ""));
        Assert.Equal("sms:?body=hi%20there%21", DesktopOpener.SmsLink("hi there!"));
    }
}
