using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.menu;
using Halvo.sessions;
using myclass;

namespace Halvo;

/// <summary>
/// The offline library: the catalog programs with sessions whose audio is stored on this computer, with how many
/// and the space they take. A row opens the program screen limited to the stored sessions; its bin removes the
/// program's stored audio once the user confirmed. The list shows the files as they are when it is shown.
/// </summary>
public sealed class Offline : LibraryList
{
    public const string PanelName = "OfflinePanel";
    public const double EmptyDelay = 0.2;

    /// <summary>The library panel under <paramref name="parent"/> (a sub-tab of the meditation tab).</summary>
    public static Node Build(Node parent)
    {
        var panel = BuildPanel(parent, PanelName, "offline/Empty", stored: true);
        panel.AddComponent<Offline>();
        return panel;
    }

    /// <summary>The stored audio file of each session of <paramref name="prog"/> that has one now.</summary>
    public static List<FileInfo> StoredFiles(ProgramV2 prog)
    {
        var files = new List<FileInfo>();
        foreach (var ses in prog.sessions)
        {
            if (data.GetAudioPath(ses) is not { } path) continue;
            var file = new FileInfo(path);
            if (file.Exists) files.Add(file);
        }
        return files;
    }

    protected override void Fill()
    {
        foreach (var prog in data.program)
        {
            var files = StoredFiles(prog);
            if (files.Count > 0) ShowProgram(prog, files.Count, files.Sum(f => f.Length) / 1_000_000f);
        }
    }

    public void ShowProgram(ProgramV2 prog, int iTot, float fSize)
    {
        var row = AddRow(prog, MenuText.SessionCount(iTot));
        row.Get("Size").Require<Text>().Value = SizeText(fSize);
        row.Get("DeleteButton").Require<Button>().OnClick.AddListener(() => DeleteSession(row, prog));
    }

    /// <summary>Megabytes with one decimal in the user's language ("6.0MB", "6,0 Mo").</summary>
    public static string SizeText(float megabytes)
        => MenuText.T("offline/Size").Replace("$", megabytes.ToString("0.0", LanguageCulture()), StringComparison.Ordinal);

    static CultureInfo LanguageCulture()
    {
        try
        {
            return CultureInfo.GetCultureInfo(Localizer.Instance.CurrentLanguageCode);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    /// <summary>Asks first, naming the space freed; then removes the program's stored audio and its row.</summary>
    public void DeleteSession(Node row, ProgramV2 prog)
    {
        var size = SizeText(StoredFiles(prog).Sum(f => f.Length) / 1_000_000f);
        var text = MenuText.T("offline/Delete text").Replace("$1", prog.name, StringComparison.Ordinal).Replace("$2", size, StringComparison.Ordinal);
        MenuServices.ShowMessage2CTA(MenuText.T("offline/Delete title"), text, MenuText.T("offline/Delete yes"), MenuText.T("short/cancel"),
            () => Remove(row, prog), () => { });
    }

    void Remove(Node row, ProgramV2 prog)
    {
        var failed = new List<string>();
        foreach (var file in StoredFiles(prog))
        {
            try
            {
                file.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                data.AddDebug("Cannot delete " + file.Name + ": " + e.Message);
                failed.Add(file.Name);
            }
        }
        if (failed.Count > 0)
        {
            MenuServices.ShowMessage(MenuText.T("offline/Not removed").Replace("$", string.Join(", ", failed), StringComparison.Ordinal));
            StartRoutine(LoadSession());
            return;
        }
        if (!row.IsDestroyed) row.Destroy();
        Invoke(ShowHideEmpty, EmptyDelay);
    }

    public override void GoProg(ProgramV2 prog, Node? t) => menumanager.Find(Stage)?.OpenProgOfflineOnly(prog, t);
}
