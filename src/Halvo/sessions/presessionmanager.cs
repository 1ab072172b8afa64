/*
 * Builds one program's screen in three ordered steps. Awake looks up the nodes by path, hides the
 * template row and shrinks the safe area to nothing. Next, show clones a row per listed session,
 * sizes the path and its band, and subscribes to the menu's connectivity event. Finally the
 * routine it starts, ieReplacement, plays the entrance, then sets up the video, the download
 * button and the connectivity look. Later actions find the rows again among the container's
 * children instead of keeping a list.
 */
using System.Collections;
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using myclass;

namespace Halvo.sessions;

/// <summary>
/// The program screen: its sessions as a climbing path (the first at the bottom), finished ones marked and joined
/// by a band, per-session and whole-program downloads, the introduction video, and a confirmation before closing
/// while downloads run.
/// </summary>
public sealed partial class presessionmanager : Component
{
    public const string CloneName = "CanvasPreSession(Clone)";
    /// <summary>
    /// The band grows by one RowHeight per finished row listed, plus BandBase once: from a starting
    /// height of 0, three finished rows give 3 * 365 + 182 = 1277.
    /// </summary>
    public const float RowHeight = 365, BandBase = 182, EntranceSeconds = 0.75f;

    public ProgramV2 prog = new();
    public Text? tmpTitle, tmpSessionNumber, tmpDescription;
    public Node? parent, rectSession, objDownloadAll, tIcon, objVideo, objFirstWeek, rectBackgroundProgress, safeArea;
    public Image? imgIcon, imgThumbmail;
    public List<Node> rectFooter = [];
    public bool bOfflineOnly, bFavorityOnly;

    protected override void Awake()
    {
        safeArea = Node.Find("SafeArea");
        Node.Find("SafeArea/Header/CloseButton")?.GetComponent<Button>()?.OnClick.AddListener(Close);
        objDownloadAll = Node.Find("SafeArea/Header/DownloadAllButton");
        objDownloadAll?.GetComponent<Button>()?.OnClick.AddListener(DownloadAll);
        tmpTitle = Node.Find("SafeArea/Title")?.GetComponent<Text>();
        tmpSessionNumber = Node.Find("SafeArea/SessionNumber")?.GetComponent<Text>();
        objFirstWeek = Node.Find("SafeArea/FirstWeekInfo");
        var content = Node.Find("SafeArea/Scroll/Viewport/Content");
        parent = content?.Find("SessionContainer");
        rectSession = parent?.Find("Session");
        // This row is only a template. It stays hidden, so show has to activate every clone it
        // makes.
        rectSession?.SetActive(false);
        rectBackgroundProgress = content?.Find("BackgroundProgress");
        tmpDescription = content?.Find("Footer/Description")?.GetComponent<Text>();
        objVideo = content?.Find("Footer/Video");
        imgThumbmail = objVideo?.Find("Thumbnail")?.GetComponent<Image>();
        rectFooter = content?.Find("Footer/Description") is { } d ? [d] : [];
        tIcon = Node.Find("iconBackground");
        imgIcon = tIcon?.Find("Icon")?.GetComponent<Image>();
        if (safeArea is not null)
        {
            // The safe area stays invisible until ieReplacement, started by show, scales it back
            // to one.
            safeArea.Scale = Vector2.Zero;
        }
    }

    /// <summary>
    /// True for seven days after the account's creation, in local time: created on the 1st at
    /// 10:00, it turns false on the 8th at 10:00.
    /// </summary>
    static bool FirstWeek => data.user.dateCreateAccount.AddDays(7) > data.LocalNow();

    /// <summary>
    /// Null until show runs, and afterwards too where there is no main menu. It is kept so that
    /// OnDestroy unsubscribes from the same instance.
    /// </summary>
    menumanager? _menu;

    /// <summary>What the main menu's last connectivity check found (online where there is no main menu).</summary>
    bool Online => _menu?.connexionLastState ?? true;

    protected override void OnDestroy()
    {
        if (_menu is not null)
        {
            _menu.ConnexionChanged -= ShowConnexion;
        }
    }

    /// <summary>Offline, the downloads that could only fail are faded and marked; they come back with the network.</summary>
    public void ShowConnexion(bool online)
    {
        // The button is updated only if its component and both children are found; the rows below
        // are updated either way.
        if (objDownloadAll?.GetComponent<Button>() is { } all && objDownloadAll.Find("Text") is { } words
            && objDownloadAll.Find("Offline") is { } mark)
        {
            all.Interactable = online;
            mark.SetActive(!online);
            // The mark and the words are centred together.
            float gap = Design.Space.XS, textWidth = words.GetComponent<Text>()?.PreferredWidth ?? 0;
            words.Stretch(online ? 0 : OfflineMarkSize + gap);
            // Mark, gap and words form one centred group, which puts the mark's centre half of gap
            // plus text left of the middle: gap 10 and text 200 give -105.
            mark.AnchoredPosition = new Vector2(-(gap + textWidth) / 2, 0);
        }
        foreach (var row in Rows)
        {
            row.ShowConnexion(online);
        }
    }

    /// <summary>
    /// Call it once per screen, after Awake: a call appends rows, extends the band from its current
    /// height and subscribes to the menu, without undoing an earlier call.
    /// </summary>
    public void show(ProgramV2 prog2, Node? tFrom, bool bOfflineOnly, bool bFavorityOnly)
    {
        prog = prog2;
        this.bOfflineOnly = bOfflineOnly;
        this.bFavorityOnly = bFavorityOnly;
        if (tIcon is not null && tFrom is { IsDestroyed: false } && tIcon.Parent is { } iconParent)
        {
            // The icon starts over the node that was tapped. That node lives elsewhere in the
            // tree, so its world centre is converted to the icon parent's space, then made
            // relative to the icon's anchor point.
            var local = iconParent.ToLocal(tFrom.WorldRect.Center);
            var reference = iconParent.LocalRect;
            tIcon.AnchoredPosition = local - AnchorPoint(tIcon, reference);
        }
        if (tmpTitle is not null)
        {
            tmpTitle.Value = prog.name;
        }
        if (tmpSessionNumber is not null)
        {
            tmpSessionNumber.Value = MenuText.SessionCount(prog.sessions.Count);
        }
        if (tmpDescription is not null)
        {
            tmpDescription.Value = prog.description;
        }
        // Compares instances, not names: the note appears only when the caller passes the very
        // object that data holds for this program.
        objFirstWeek?.SetActive(FirstWeek && ReferenceEquals(prog, data.ProgramType("Foundation")));

        var band = rectBackgroundProgress?.SizeDelta.Y ?? 0;
        var connexionGiven = false;
        var shown = 0;
        // Runs backwards because rows are laid out downwards: the last session gets y = -182.5,
        // the one before it -547.5, and the first ends at the bottom.
        for (var i = prog.sessions.Count - 1; i >= 0; i--)
        {
            var ses = prog.sessions[i];
            // A session without a path, or whose file is not on disk, is left out. As shown then
            // does not advance, the remaining rows close up without a gap.
            if (bOfflineOnly && !(data.GetAudioPath(ses) is { } path && File.Exists(path)))
            {
                continue;
            }
            if (bFavorityOnly && !ses.bFavorite)
            {
                continue;
            }
            if (rectSession is null || parent is null)
            {
                break;
            }
            var row = rectSession.Clone(parent, keepName: true);
            // Named by session so a script or a test can tap one ("Session1001/Card").
            row.Name = "Session" + ses.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            row.Scale = Vector2.One;
            row.AnchoredPosition = new Vector2(0, -RowHeight * shown - RowHeight / 2);
            row.SetActive(true);
            shown++;
            var finished = data.HistoryIds.Contains(ses.id);
            var bConnexion = false;
            if (finished)
            {
                band += RowHeight;
                if (!connexionGiven)
                {
                    // Only the first finished row met gets the flag, which is the finished session
                    // highest on the path; finished rows below it get false.
                    bConnexion = true;
                    connexionGiven = true;
                }
            }
            row.Require<presession_entry>().show(ses, finished, bConnexion);
        }
        if (parent is not null)
        {
            parent.SizeDelta = new Vector2(parent.SizeDelta.X, RowHeight * shown);
            if (parent.Parent is { } content)
            {
                // At least as tall as the view, so a short path still starts from the bottom.
                var view = content.Parent?.LocalRect.H ?? 0;
                // The height covers the container's offset, its rows and a bottom margin, but
                // never less than the view.
                content.SizeDelta = new Vector2(content.SizeDelta.X, MathF.Max(view, parent.AnchoredPosition.Y + RowHeight * shown + Design.Space.XL));
            }
        }
        if (rectBackgroundProgress is not null)
        {
            rectBackgroundProgress.SizeDelta = new Vector2(rectBackgroundProgress.SizeDelta.X, band + BandBase);
        }
        if (imgIcon is not null)
        {
            StartRoutine(MenuServices.LoadImage(prog.image, imgIcon));
        }
        _menu = menumanager.Find(Stage);
        if (_menu is not null)
        {
            _menu.ConnexionChanged += ShowConnexion;
        }
        StartRoutine(ieReplacement(bOfflineOnly));
    }

    /// <summary>The point of the parent's rect that a node's anchored position is measured from.</summary>
    static Vector2 AnchorPoint(Node n, RectF parentRect)
    {
        // With both anchors at 0.5, a 1000 by 800 rect at the origin gives (500, 400). When the
        // anchors differ, the pivot picks the point between them, so stretched nodes work too.
        var min = new Vector2(parentRect.X, parentRect.Y) + parentRect.Size * n.AnchorMin;
        var max = new Vector2(parentRect.X, parentRect.Y) + parentRect.Size * n.AnchorMax;
        return Vector2.Lerp(min, max, n.Pivot);
    }

    /// <summary>The rows of the path, the last session first.</summary>
    public IEnumerable<presession_entry> Rows =>
        parent?.Children.Where(c => c != rectSession && !c.IsDestroyed).Select(c => c.GetComponent<presession_entry>()).OfType<presession_entry>() ?? [];

    public IEnumerator ieReplacement(bool bOfflineOnly)
    {
        if (parent?.Parent is { } content)
        {
            content.AnchoredPosition = Vector2.Zero;
        }
        yield return Wait.Seconds(0.1);
        // Read after the wait, so the glide begins wherever the icon is by then. Without a marker,
        // target equals start and the icon stays put.
        var start = tIcon?.AnchoredPosition ?? Vector2.Zero;
        var target = start;
        // The marker is a sibling of the icon holder with the same anchors, so its position is the holder's goal.
        if (Node.Find("IconPlacement") is { } placement)
        {
            target = placement.AnchoredPosition;
        }
        float elapsed = 0;
        // The last step can jump past the end: with frames of 0.5 s, n is 0, then 0.67, and the
        // loop exits. The assignments after it therefore set the exact final position and scale.
        while (elapsed <= EntranceSeconds)
        {
            var n = Math.Min(1, elapsed / EntranceSeconds);
            if (tIcon is not null)
            {
                tIcon.AnchoredPosition = Vector2.Lerp(start, target, n);
            }
            if (safeArea is not null)
            {
                safeArea.Scale = new Vector2(n);
            }
            yield return null;
            elapsed += Stage.DeltaTime;
        }
        if (tIcon is not null)
        {
            tIcon.AnchoredPosition = target;
        }
        if (safeArea is not null)
        {
            safeArea.Scale = Vector2.One;
        }
        foreach (var row in Rows.Where(r => r.Node.ActiveInHierarchy))
        {
            row.LoadEnded();
        }
        // A video name shorter than three characters counts as no video, and the description takes
        // over the freed space.
        if (prog.video.Length < 3)
        {
            objVideo?.SetActive(false);
            foreach (var r in rectFooter)
            {
                // Moving by half of the added width keeps the left edge in place if the pivot is
                // centred, so all 400 units go to the right.
                r.AnchoredPosition += new Vector2(200, 0);
                r.SizeDelta += new Vector2(400, 0);
            }
        }
        else
        {
            objVideo?.SetActive(true);
            if (imgThumbmail is not null)
            {
                StartRoutine(MenuServices.LoadThumnbmail(prog.thunbmail, imgThumbmail));
            }
            var video = prog.video;
            var button = objVideo?.Find("VideoButton")?.GetComponent<Button>() ?? objVideo?.GetComponent<Button>();
            // Clearing first keeps one tap to one GoVideo call, even if this routine runs again.
            button?.OnClick.RemoveAllListeners();
            button?.OnClick.AddListener(() => GoVideo(video));
        }
        // Checks the whole program, not just the listed rows. Sessions of 0 minutes are ignored,
        // and if none remain All gives true, which hides the button.
        var all = prog.sessions.Where(s => s.minutes > 0)
            .All(s => data.GetAudioPath(s) is { } p && File.Exists(p));
        if (!bOfflineOnly)
        {
            objDownloadAll?.SetActive(!all);
        }
        // The event reports changes only, so the last known state is applied once here, when the
        // rows and button are ready.
        ShowConnexion(Online);
    }

    public void DownloadAll()
    {
        StartRoutine(MenuServices.ConnectionCheck(online =>
        {
            // The check answers later, and the screen may have been closed in the meantime.
            if (Node is null || Node.IsDestroyed)
            {
                return;
            }
            if (!online)
            {
                MenuServices.ShowMessage(MenuText.T("menu/You're not connected alert"));
                return;
            }
            objDownloadAll?.SetActive(false);
            // Rows hidden or with nothing to download are passed over; rows left out by the
            // filters were never created, so they are not downloaded either.
            foreach (var row in Rows.Where(r => r.Node.ActiveInHierarchy && r.canDownload))
            {
                row.DownloadAll();
            }
        }));
    }

    public void GoVideo(string strVideo)
    {
        StartRoutine(MenuServices.ConnectionCheck(online =>
        {
            if (!online)
            {
                MenuServices.ShowMessage(MenuText.T("menu/You're not connected alert"));
            }
            else if (data.CdnUrl(CdnFolders.Intro, strVideo) is { } url)
            {
                // Reached only online and when an address can be built from the name; a null
                // address ends the tap without a message.
                MenuServices.ShowVideo(url);
            }
        }));
    }

    public void Close()
    {
        // One active row still downloading is enough to ask first. "Yes" destroys the screen,
        // while "No" only logs and leaves it open.
        if (Rows.Any(r => r.Node.ActiveInHierarchy && r.downloading))
        {
            MenuServices.ShowMessage2CTA(MenuText.T("menu/downloading/quit title"), MenuText.T("menu/downloading/quit descr"),
                MenuText.T("short/yes"), MenuText.T("short/no"),
                () => Node.Destroy(), () => Log.Info("No"));
            return;
        }
        Node.Destroy();
    }
}
