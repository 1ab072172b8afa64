using Halvo.Engine;
using Halvo.Engine.Platform;
using Halvo.menu;
using Halvo.profile;
using Halvo.settings;
using Halvo.Tests.loading;
using myclass;

namespace Halvo.Tests.settings;

/// <summary>
/// The whole application headless against the real back end: an account started to "main", then the settings
/// overlay opened from the menu as the settings button does. The session player only records what it was asked to
/// play.
/// </summary>
public abstract class SettingsTestBase(BackEnd backEnd) : StartupTestBase, IClassFixture<BackEnd>
{
    protected readonly BackEnd Back = backEnd;
    protected readonly List<SessionV2> Played = [];

    /// <summary>A guest on the back end, signed in on this device.</summary>
    protected async Task<(int Id, string Token)> Guest()
    {
        var account = await Back.SignUp();
        SignedInAs(account);
        return account;
    }

    /// <summary>Starts the application online to "main", as a returning user, and opens the settings overlay.</summary>
    protected settings_manager OpenSettings()
    {
        Prefs.SetInt(PrefKeys.Onboarding, 1);
        MenuServices.CreatePlayer = (_, ses, _, _) => { Played.Add(ses); return null; };
        OnlineStartToMain(Back.ServerBase);
        menumanager.Find(Stage)!.clickMenu();
        Host.Step(2);
        return Stage.FindComponent<settings_manager>() ?? throw new InvalidOperationException("the settings did not open");
    }

    protected profil_manager Profile => Stage.FindComponent<profil_manager>()!;

    protected const string ProfileContent = "CanvasSettings/SafeArea/Panels/Profile/Scroll/Viewport/Content/";
    protected const string SettingsContent = "CanvasSettings/SafeArea/Panels/Settings/Scroll/Viewport/Content/";

    /// <summary>Brings a node of a scrolled column into view and taps it, as a user scrolling to it would.</summary>
    protected void Tap(string path)
    {
        var node = Host.Node(path);
        if (node.GetComponentInParent<ScrollView>() is { } view && view.Viewport is { } viewport)
        {
            // Canvas space grows upwards: a node below the middle of the view needs the content scrolled on.
            for (var i = 0; i < 60 && !Inside(node, viewport); i++)
            {
                view.Offset += new System.Numerics.Vector2(0, node.WorldRect.Center.Y < viewport.WorldRect.Center.Y ? 150 : -150);
                Host.Frame();
            }
        }
        Host.Click(path);
    }

    static bool Inside(Node node, Node viewport)
    {
        var r = node.WorldRect;
        var v = viewport.WorldRect;
        return r.Center.Y > v.Y + 10 && r.Center.Y < v.YMax - 10;
    }

    /// <summary>The notification service of <see cref="UseNotifications"/>, disposed with the test.</summary>
    protected NotificationService? Notifications { get; private set; }

    /// <summary>
    /// The real notification service on this device's data folder, recording what is pending; delivery goes through a
    /// stand-in "gdbus" that shows nothing, and no user timer is armed.
    /// </summary>
    protected NotificationService UseNotifications()
    {
        var bin = Path.Combine(Dir.Path, "bin");
        Directory.CreateDirectory(bin);
        var gdbus = Path.Combine(bin, "gdbus");
        File.WriteAllText(gdbus, "#!/bin/sh\nexit 0\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(gdbus, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Notifications = new NotificationService(new NotificationOptions
        {
            DataFolder = Folders.DataFolder, Programs = new ExternalPrograms(bin), BusAddress = null, ArmTimer = false,
            Now = () => new DateTimeOffset(Host.Clock.Now),
        }, Stage.Post, _ => { });
        TesselManager.Notifications = Notifications;
        return Notifications;
    }

    /// <summary>The ids pending in the notification service now.</summary>
    protected List<int> Pending() => Notifications!.Entries.Where(e => !e.Delivered).Select(e => e.Id).Order().ToList();

    protected override void Dispose(bool disposing)
    {
        MenuServices.CreatePlayer = MenuServices.DefaultCreatePlayer;
        Notifications?.Dispose();
        base.Dispose(disposing);
    }
}
