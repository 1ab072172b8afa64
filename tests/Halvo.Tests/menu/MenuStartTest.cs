using Halvo.Engine.Localization;
using Halvo.menu;
using myclass;

namespace Halvo.Tests.menu;

/// <summary>What the main scene does when it starts: news, survey, notifications, clean-up.</summary>
public sealed class MenuStartTest(BackEnd back) : MenuTestBase(back)
{
    [Fact]
    public async Task The_news_check_shows_one_card_for_the_first_new_session_and_remembers_the_list()
    {
        await FillCatalog();
        var cards = new List<ProgramV2>();
        MenuServices.OpenNewsCard = (_, p) => cards.Add(p);
        var m = OpenMain();

        m.CheckWhatsNew();
        Assert.Empty(cards);
        Assert.Equal(data.session.Select(s => s.id), data.ReadSaveList<int>(SaveFiles.PreviousOpensession));

        var seen = data.session.Select(s => s.id).Where(id => id != 3101 && id != 3102).ToList();
        data.SaveList(SaveFiles.PreviousOpensession, seen);
        m.CheckWhatsNew();

        Assert.Equal([31], cards.Select(p => p.id));
        Assert.Equal(data.session.Count, data.ReadSaveList<int>(SaveFiles.PreviousOpensession)!.Count);
        MenuServices.OpenNewsCard = null;
    }

    [Fact]
    public async Task A_damaged_list_of_seen_sessions_shows_nothing_and_is_written_afresh()
    {
        await FillCatalog();
        var cards = 0;
        MenuServices.OpenNewsCard = (_, _) => cards++;
        var m = OpenMain();
        Directory.CreateDirectory(data.SaveFolder);
        File.WriteAllText(data.SaveFolder + "/" + SaveFiles.PreviousOpensession, "{not json");

        m.CheckWhatsNew();

        Assert.Equal(0, cards);
        Assert.Equal(data.session.Count, data.ReadSaveList<int>(SaveFiles.PreviousOpensession)!.Count);
        MenuServices.OpenNewsCard = null;
    }

    [Theory]
    [InlineData("1", "0", false, true)]
    [InlineData("1", "0", true, false)]
    [InlineData("0", "0", false, false)]
    [InlineData("1", "500", false, false)]
    [InlineData("1", "lots", false, false)]
    public async Task The_survey_opens_after_four_seconds_only_when_switched_on_reached_and_unanswered(
        string on, string minLotus, bool answered, bool opens)
    {
        await FillCatalog();
        Localizer.Instance.LoadText($"key\ten\tfr\nquestions/v2on\t{on}\t{on}\nquestions/v2minlotus\t{minLotus}\t{minLotus}\nquestions/v2question\tq7\tq7\n", "test terms");
        if (answered)
        {
            data.Prefs.SetInt(PrefKeys.AnswerQuestion("q7"), 1);
        }
        var opened = 0;
        MenuServices.OpenQuestion = _ => opened++;
        data.HowDoYouFeelToday = true;
        OpenMain();
        Host.Advance(3.5, 0.1);
        Assert.Equal(0, opened);
        Host.Advance(1, 0.1);

        Assert.Equal(opens ? 1 : 0, opened);
        MenuServices.OpenQuestion = null;
    }

    [Fact]
    public async Task Start_up_cleans_the_streamed_audio_and_the_session_marks()
    {
        await FillCatalog();
        File.WriteAllBytes(data.persistentDataPath + MediaFiles.Temporaire, [1]);
        data.Prefs.SetInt(PrefKeys.JustFinishSession, 1);
        Finished(101, 102);
        data.HistoryIds = [];
        var notifications = 0;
        MenuServices.CheckNotifications = () => Count(() => notifications++);
        Returning();
        OpenMain();
        Host.Step(2);

        Assert.False(File.Exists(data.persistentDataPath + MediaFiles.Temporaire));
        Assert.False(data.Prefs.HasKey(PrefKeys.JustFinishSession));
        Assert.Equal([101, 102], data.HistoryIds);
        Assert.Equal(data.Level, data.user.level);
        Assert.Equal(1, notifications);
    }

    static System.Collections.IEnumerator Count(Action a)
    {
        a();
        yield break;
    }
}
