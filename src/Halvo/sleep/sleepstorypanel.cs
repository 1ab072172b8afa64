using System.Collections;
using System.Globalization;
using System.Numerics;
using Halvo.Engine;
using Halvo.Engine.Net;
using Halvo.menu;
using myclass;

namespace Halvo.sleep;

/// <summary>
/// The Sleep tab: one card per story of the Sleep program, in its order, two to a row — picture, name, length,
/// the "New" mark and tonight's story marked. A tap plays the story in the dark player; the download button keeps
/// it on this device so it plays offline. The cards are built once, a frame after the tab opens.
/// </summary>
public sealed partial class sleepstorypanel : Component
{
    /// <summary>Time-out of a story's download.</summary>
    public static TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(300);

    public menumanager? manager;
    public Node parent = null!, Classic = null!;

    readonly Dictionary<int, HttpRequest> _downloads = [];

    // The tab is a template: a copy finds and binds its own parts.
    protected override void Awake()
    {
        parent = Node.Get("SafeArea/Scroll View/Viewport/StoryContainer");
        Classic = parent.Get("Classic");
        Classic.SetActive(false);
        CardGrid.BindMenuButton(Node.Find("SafeArea/Header/MenuButton"), Menu);
    }

    protected override void Start()
    {
        manager = menumanager.Find(Stage);
        StartRoutine(ShowList());
    }

    protected override void OnDestroy()
    {
        // A story half-downloaded is never kept: the file is written only when the whole answer arrived.
        foreach (var request in _downloads.Values)
        {
            request.Cancel();
        }
        _downloads.Clear();
    }

    public IEnumerator ShowList()
    {
        yield return Wait.Frame;
        var stories = data.ProgramType("Sleep")?.sessions ?? [];
        foreach (var ses in stories)
        {
            InstantClassicStory(ses);
        }
        Node.Get("SafeArea/Empty").SetActive(stories.Count == 0);
    }

    /// <summary>The width of a story card in the container as it is now.</summary>
    public float CardWidth => CardGrid.HalfWidth(parent.Size.X);

    public Node InstantClassicStory(SessionV2 ses)
    {
        var card = Classic.Clone(parent, keepName: true);
        card.Name = CardName(ses);
        card.Scale = Vector2.One;
        card.SetActive(true);
        card.Get("Title").Require<Text>().Value = ses.name;
        SizeCard(card, CardWidth);
        card.Get("Length").Require<Text>().Value = ses.minutes.ToString(CultureInfo.InvariantCulture) + " " + MenuText.T("short/minutes");
        card.Get("Mask/New").SetActive(ses.isnew == 1);
        card.Get("Mask/Tonight").SetActive(ReferenceEquals(ses, data.StoryToday(false)));
        var logo = card.Get("Mask/Logo").Require<Image>();
        logo.Node.Require<Button>().OnClick.AddListener(() => GoStory(ses));
        StartRoutine(CardGrid.ShowPicture(ses.image, logo));
        ShowKept(card, IsKept(ses));
        card.Get("Mask/Download").Require<Button>().OnClick.AddListener(() => DownloadStory(ses));
        return card;
    }

    /// <summary>A card is named by its story, so a script or a test can tap one ("Story9001/Mask/Logo").</summary>
    public static string CardName(SessionV2 ses) => "Story" + ses.id.ToString(CultureInfo.InvariantCulture);

    public void GoStory(SessionV2 ses) => (manager ?? menumanager.Find(Stage))?.LoadSession(ses, null);

    public void Menu() => (manager ?? menumanager.Find(Stage))?.clickMenu();

    // ---- keeping a story on the device ----

    public static bool IsKept(SessionV2 ses) => data.GetAudioPath(ses) is { } path && File.Exists(path);

    public void DownloadStory(SessionV2 ses)
    {
        if (IsKept(ses) || _downloads.ContainsKey(ses.id))
        {
            return;
        }
        StartRoutine(MenuServices.ConnectionCheck(online =>
        {
            if (Node.IsDestroyed)
            {
                return;
            }
            if (online)
            {
                StartRoutine(ieDownloadStory(ses));
            }
            else
            {
                MenuServices.ShowMessage(MenuText.T("menu/You're not connected alert"));
            }
        }));
    }

    public IEnumerator ieDownloadStory(SessionV2 ses)
    {
        var card = parent.Find(CardName(ses));
        var path = data.GetAudioPath(ses);
        var url = menumanager.StreamUrl(ses, "");
        if (card is null || path is null || url is null || _downloads.ContainsKey(ses.id))
        {
            yield break;
        }
        var request = data.Http.DownloadToFile(url, path, DownloadTimeout);
        _downloads[ses.id] = request;
        var gauge = card.Get("Mask/Download/Progress").Require<Ring>();
        gauge.Node.SetActive(true);
        while (!request.IsDone)
        {
            gauge.Amount = request.Progress;
            yield return Wait.Seconds(0.1);
        }
        _downloads.Remove(ses.id);
        gauge.Node.SetActive(false);
        if (request.Succeeded)
        {
            ShowKept(card, true);
        }
        else if (!request.Cancelled)
        {
            data.AddDebug("Download of story " + ses.id.ToString(CultureInfo.InvariantCulture) + ": " + request.Error);
            MenuServices.ShowMessage(MenuText.T("sleep/download failed"));
        }
    }
}
