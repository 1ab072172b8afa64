using Halvo.Engine;
using Halvo.menu;
using Halvo.sleep;
using Halvo.Tests.menu;

namespace Halvo.Tests.sleep;

/// <summary>The timer's set-up in the meditation tab of the main scene, over the test back end.</summary>
public sealed class FreeMeditationSetupTest(BackEnd back) : MenuTestBase(back)
{
    const string Panel = "TabMeditate(Clone)/SafeArea/Panels/TimerPanel/";

    freemeditation OpenTimerTab()
    {
        Returning();
        content.CreateFreeProgram();
        OpenMain();
        Host.Stage.Find("HowDoYouFeelToday(Clone)")?.Destroy();
        Host.Click("Strip/Timer");
        Host.Advance(0.5);
        Host.Stage.Find("TutoMainMenu(Clone)")?.Destroy();
        Host.Step();
        return Host.Node(Panel).Require<freemeditation>();
    }

    [Fact]
    public void Debug_clicks()
    {
        var setup = OpenTimerTab();
        Host.Click(Panel + "Header/More");
        Assert.Equal(20, setup.iTime);
    }
}
