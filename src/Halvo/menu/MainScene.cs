using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;

namespace Halvo;

/// <summary>The scene "main": the tab host, the bottom bar, the overlay layer and the hidden templates it clones.</summary>
public static class MainScene
{
    public const string Name = "main";

    /// <summary>Seconds from the process start to the first frame of "main" that could take input (measured once).</summary>
    public static double? FirstInteractiveSeconds { get; internal set; }

    public static void Build(Stage stage)
    {
        stage.ClearColor = Design.Palette.Night;
        var root = new Node(menumanager.ObjectName);
        root.Stretch();
        Ui.Panel(root, Design.Palette.Night);
        var tabs = Ui.Fill(root, "TabHost", 0, Design.Size.TabBarHeight, 0, 0);
        var bar = bottommenubar.Build(root);
        var overlays = Ui.Fill(root, "Overlays");

        var templates = Ui.Fill(root, "Templates");
        templates.SetActive(false);

        var tip = firstTuto.Build(templates);
        var m = new menumanager
        {
            TabParent = tabs,
            OverlayParent = overlays,
            bottombar = bar,
            TabMeditate = meditatepanel.BuildTab(templates, tip),
            TabAffirmation = affirmations.menuaffirmation.Build(templates),
            TabSleep = sleep.sleepstorypanel.Build(templates),
            HDYFT = Today.Build(templates),
            PreSession = presessionmanager.Build(templates),
            TutoMainMenu = tip,
            AlertOffline = menumanager.BuildBanner(templates, "AlertOffline", "menu/offline banner", Design.Palette.Rose),
            AlertOnline = menumanager.BuildBanner(templates, "AlertOnline", "menu/online banner", Design.Palette.Success),
        };
        root.AddComponent(m);
        // The mixer of the Sounds tab is made once for the run and outlives the scene.
        Halvo.sounds.MusicManager.Ensure(stage);
        stage.AddRoot(root);
        length_session_popup.Attach(stage, length_session_popup.Build());
    }
}
