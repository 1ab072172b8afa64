/*
 * Drives the help screen through clicks and compares the names of the rows in its scroll list with
 * the expected order. Main questions are named Main_i and sub-questions Sub_i_j, and the open
 * answer is one more row inserted after its sub-question. Tests that depend on wording load their
 * own rows through Terms before OpenHelp, then look at the displayed text, its links and the pages
 * recorded in Opened.
 */
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.sessions;
using Halvo.settings;
using Halvo.Tests.menu;

namespace Halvo.Tests.settings;

/// <summary>The help screen: its three levels, its one open answer and the links inside the answers.</summary>
public sealed class FaqTest(BackEnd back) : SupportTestBase(back)
{
    faq OpenHelp()
    {
        var m = OpenMain();
        var help = faq.Open(m.OverlayParent!);
        Host.Step(2);
        return help;
    }

    Node List => Host.Node("Help/SafeArea/Scroll View/Viewport/Content");

    string ContactLine => Localizer.Instance.Text("FAQ/Contact Us CTA");

    [Fact]
    public void Sub_questions_open_in_order_under_their_main_question_with_one_answer_at_a_time()
    {
        OpenHelp();
        Assert.Equal(["Main_0", "Main_1", "Main_2", "Main_3", "Main_4", "Main_5", "Main_6"], Names(List));

        Host.Click("Main_3");
        Assert.Equal(["Main_0", "Main_1", "Main_2", "Main_3", "Sub_3_0", "Sub_3_1", "Sub_3_2", "Main_4", "Main_5", "Main_6"], Names(List));

        Host.Click("Sub_3_1");
        Host.Click("Sub_3_2");
        var names = Names(List);
        Assert.Single(names, n => n == faq.ResultName);
        // The answer is a row of the same list, so the name just before it tells which
        // sub-question it belongs to. The single match above shows that opening Sub_3_2 removed
        // the answer of Sub_3_1.
        Assert.Equal("Sub_3_2", names[names.IndexOf(faq.ResultName) - 1]);
        var answer = Localizer.Instance.Text("FAQ/Result/3/2");
        // The contact line goes through a Text first, so that both sides hold the value a Text
        // gives and not the raw term with its markup.
        Assert.Equal(answer + "\n\n" + new Text { Value = ContactLine }.Value, Host.TextOf(faq.ResultName + "/Text"));

        // Another main question closes the first one's sub-questions and its answer.
        Host.Click("Main_1");
        Assert.Equal(["Main_0", "Main_1", "Sub_1_0", "Sub_1_1", "Sub_1_2", "Main_2", "Main_3", "Main_4", "Main_5", "Main_6"], Names(List));
        // Tapping an open one closes it.
        Host.Click("Main_1");
        // Seven rows are Main_0 to Main_6 alone: the three sub-questions are gone again.
        Assert.Equal(7, Names(List).Count);
    }

    [Fact]
    public void Empty_texts_leave_no_gap_and_an_answer_falls_back_to_its_second_choice()
    {
        // Main/1 has empty texts and Main/3 has no row, so neither is listed. Sub/0/3 stands
        // before Sub/0/1 to show that the order comes from the index and not from the file. Answer
        // 0/1 has just its andResult text, while both texts of answer 0/3 are empty.
        Terms(string.Join("\n",
            "FAQ/Main/0\tFirst\tPremière", "FAQ/Main/1\t\t", "FAQ/Main/2\tThird\tTroisième", "FAQ/Main/4\tNo subs\tSans sous-questions",
            "FAQ/Sub/0/3\tLater\tPlus tard", "FAQ/Sub/0/1\tEarlier\tPlus tôt",
            "FAQ/andResult/0/1\tSecond choice\tSecond choix", "FAQ/Result/0/3\t\t", "FAQ/andResult/0/3\t\t",
            "FAQ/Contact Us CTA\tWrite to us\tÉcrivez-nous") + "\n", shipped: false);
        OpenHelp();
        Assert.Equal(["Main_0", "Main_2", "Main_4"], Names(List));

        Host.Click("Main_0");
        Assert.Equal(["Main_0", "Sub_0_1", "Sub_0_3", "Main_2", "Main_4"], Names(List));
        Host.Click("Sub_0_1");
        Assert.StartsWith("Second choice\n\n", Host.TextOf("Res_/Text"));
        Host.Click("Sub_0_3");
        // With both texts empty the answer part has no length, so the value begins with the two
        // line breaks that come before the contact line.
        Assert.StartsWith("\n\n", Host.Node("Res_/Text").Require<Text>().Value);

        // A main question without sub-questions goes straight to the ticket page.
        Host.Click("Main_4");
        Assert.StartsWith(Links.SupportSite + "support/new_ticket/", Assert.Single(Opened));
    }

    [Fact]
    public void The_links_of_an_answer_open_the_ticket_page_the_history_repair_and_the_data_screen()
    {
        Terms("FAQ/Result/0/0\tSee <link=\"Data\">your data</link>, <link=\"Fix History\">repair</link> or <link=\"Contact\">write</link>.\tx\n");
        var dataOpened = new List<Node>();
        // The handler is static, so it is kept here and put back in the finally block for the
        // tests that follow.
        var personalInformation = faq.OpenData;
        faq.OpenData = n => dataOpened.Add(n);
        try
        {
            var help = OpenHelp();
            Host.Click("Main_0");
            Host.Click("Sub_0_0");
            Host.Step();
            var text = Host.Node("Res_/Text").Require<Text>();
            var boxes = text.LinkBoxes().ToList();
            // The answer itself holds three links; the second Contact is the link of the contact
            // line appended below it. Boxes 0, 2 and 1 are then tapped, which are Data, the
            // answer's own Contact and Fix History.
            Assert.Equal(["Data", "Fix History", "Contact", "Contact"], boxes.Select(b => b.Id));

            // The history repair opens over the help screen, so it is the last one tapped.
            foreach (var i in new[] { 0, 2, 1 }) Host.ClickAt(boxes[i].Box.Center);

            Assert.Equal([help.Node.Parent!], dataOpened);
            Assert.NotNull(Host.Stage.FindComponent<historyfixed>());
            Assert.StartsWith(Links.SupportSite + "support/new_ticket/", Assert.Single(Opened));
        }
        finally
        {
            faq.OpenData = personalInformation;
        }
    }

    [Fact]
    public void A_broken_link_markup_shows_as_written()
    {
        const string broken = "Write to <link=\"Contact\">us, we answer";
        Terms("FAQ/Result/0/0\t" + broken + "\tx\n");
        OpenHelp();
        Host.Click("Main_0");
        Host.Click("Sub_0_0");
        Host.Step();

        var text = Host.Node("Res_/Text").Require<Text>();
        Assert.StartsWith(broken + "\n\n", text.Value);
        // The contact line after it keeps its own link.
        Assert.Equal("Contact", Assert.Single(text.Links).Id);
        // A start beyond the length of the broken text places the link in the contact line, so the
        // unclosed tag made no link of its own.
        Assert.True(text.Links[0].Start > broken.Length);
    }

    [Fact]
    public void Back_closes_the_help_screen()
    {
        OpenHelp();
        Host.Click("Help/SafeArea/Header/BackButton");
        Host.Step();
        Assert.Null(Host.Stage.FindComponent<faq>());
    }
}
