using Halvo.Engine;
using Halvo.Tests.menu;

namespace Halvo.Tests.settings;

/// <summary>The two support channels: the ticket page with its device line, and the report e-mail with its file.</summary>
public sealed class SupportContactTest(BackEnd back) : SupportTestBase(back)
{
    /// <summary>
    /// The line is model, system, failed starts and user id, joined by two spaces. Brackets,
    /// slashes, ampersands and semicolons are dropped before escaping, so "&lt;b&gt;&amp;amp;"
    /// leaves "bamp", while the accent, underscore and dot survive. With both names empty, two
    /// separators meet as four spaces before the 2.
    /// </summary>
    [Theory]
    [InlineData("ThinkPad X1 (Gen 9)/Carbon", "Debian GNU/Linux 13 (trixie)", "ThinkPad%20X1%20Gen%209Carbon%20%20Debian%20GNULinux%2013%20trixie%20%202%20%2042")]
    [InlineData("Portátil_3.1 <b>&amp;", "Fedora Linux 42", "Port%C3%A1til_3.1%20bamp%20%20Fedora%20Linux%2042%20%202%20%2042")]
    [InlineData("", "", "%20%20%20%202%20%2042")]
    public void The_ticket_page_carries_the_device_line_cleaned_and_escaped(string model, string system, string line)
    {
        special.DeviceModel = () => model;
        special.OperatingSystem = () => system;
        data.Prefs.SetInt(PrefKeys.ErrorLoadAmount, 2);
        data.user.id = 42;

        special.SendEmail(false);

        Assert.Equal(Links.SupportSite + "support/new_ticket/English/2/" + line, Assert.Single(Opened));
    }

    [Fact]
    public void Without_failed_starts_the_device_line_counts_zero_and_names_the_language_in_use()
    {
        // Only the language name in the path follows the current language; the 2 after it stays,
        // although the failed starts now count 0.
        Terms("", "fr");
        special.DeviceModel = () => "Box";
        special.OperatingSystem = () => "Linux";
        data.user.id = 7;
        special.SendEmail(true);
        Assert.Equal(Links.SupportSite + "support/new_ticket/French/2/Box%20%20Linux%20%200%20%207", Assert.Single(Opened));
    }

    [Fact]
    public void The_report_e_mail_stays_short_and_its_file_holds_the_log_without_credentials()
    {
        OpenMain();
        const string token = "tok_4f9a1c2b7d";
        data.Prefs.SetString(PrefKeys.SessionTokenKey, token);
        data.user.id = 42;
        data.user.email = "ana@example.org";
        // The secrets come in three shapes: the stored token in a header, a key=value pair and a
        // "key: value" pair.
        data.ListDebug = [.. Enumerable.Range(0, 5000).Select(i => "step " + i), "Authorization: Bearer " + token, "retry with pass=hunter2", "token: abc.def"];

        var path = special.SendDebug();

        var mail = Assert.Single(Opened);
        Assert.StartsWith("mailto:" + Links.SupportEmail + "?subject=%5BHALVO%5D42&body=", mail);
        // The 5000 log lines cannot fit in a link, so the body carries the path of the report file
        // instead.
        Assert.True(mail.Length < 2000, $"the mail link is {mail.Length} characters long");
        Assert.Contains("ana%40example.org", mail);
        Assert.NotNull(path);
        Assert.Contains(special.MyEscapeURL(path), mail);
        var report = File.ReadAllText(path);
        Assert.Contains("step 4999\n", report);
        Assert.DoesNotContain(token, report);
        Assert.DoesNotContain("hunter2", report);
        Assert.DoesNotContain("abc.def", report);
        if (OperatingSystem.IsLinux()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The user is told where the file is, and can copy its path.
        Host.Step(2);
        Assert.Equal(path, CopyPanel()?.Text);
        Host.Click(SharePanel.RootName + "/Card/Buttons/" + SharePanel.CopyName);
        Assert.Equal([path], Clipboard);
    }

    [Fact]
    public void Without_a_program_to_open_links_the_address_is_shown_to_copy()
    {
        OpenMain();
        Opens = false;

        special.SendEmail(false);
        Host.Step(2);
        var ticket = Assert.Single(Opened);
        Assert.Equal(ticket, CopyPanel()?.Text);
        Host.Click(SharePanel.RootName + "/Card/Buttons/" + SharePanel.CopyName);
        Assert.Equal([ticket], Clipboard);
        Host.Click(SharePanel.RootName + "/Card/Buttons/" + SharePanel.DoneName);

        special.SendDebug();
        Host.Step(2);
        // With the mail link refused, the panel offers the support address rather than the path of
        // the report.
        Assert.Equal(Links.SupportEmail, CopyPanel()?.Text);
    }

    /// <summary>
    /// Accepting a link is not final: no panel shows while the opener's answer stands, and a later
    /// failure report for that same address brings it up.
    /// </summary>
    [Fact]
    public void A_link_the_desktop_takes_but_cannot_open_is_then_offered_to_copy()
    {
        OpenMain();
        special.SendEmail(false);
        Host.Step(2);
        Assert.Null(CopyPanel());

        // What the desktop's opener reports when it finds no browser.
        Links.ReportOpenFailed(Assert.Single(Opened));
        Host.Step(2);
        Assert.Equal(Opened[0], CopyPanel()?.Text);
    }
}
