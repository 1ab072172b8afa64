using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Net;
using Halvo.Engine.Storage;
using Halvo.menu;
using myclass;

namespace Halvo.sessions;

/// <summary>
/// One session of the program screen's climbing path: its number, name and length, a finished mark, and a
/// download button with its own progress for listening without a network.
/// </summary>
public sealed partial class presession_entry : Component
{
    public SessionV2 ses = new();
    public Text? tmpSessionNumber, tmpTitle, tmpMinutes;
    public Image? imgBackground, imgIcon, imgBulletTop1, imgBulletTop2, imgProgressDownload;
    public List<Image> imgToChangeColor = [];
    public Node? objConnexion;
    public Button? DownloadButton;
    public Node? DownloadResult;
    /// <summary>
    /// The screen reads the first two: downloading makes Close ask before quitting, and canDownload
    /// stays false until LoadEnded has run on a session that has a length.
    /// </summary>
    public bool downloading, canDownload, finished;

    /// <summary>Time-out of a session download.</summary>
    public static TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Set only while a transfer is in flight, so that OnDestroy has something to cancel.
    /// </summary>
    HttpRequest? _request;

    /// <summary>
    /// Nodes are found by path, so renaming one in the layout leaves its field null, and the null
    /// checks further down then skip it silently.
    /// </summary>
    protected override void Awake()
    {
        tmpSessionNumber = TextAt("Number/Text");
        tmpTitle = TextAt("Card/Title");
        tmpMinutes = TextAt("Card/Minutes");
        imgBackground = Node.Find("Card")?.GetComponent<Image>();
        imgIcon = Node.Find("Card/Icon")?.GetComponent<Image>();
        imgBulletTop1 = Node.Find("BulletTop1")?.GetComponent<Image>();
        imgBulletTop2 = Node.Find("BulletTop2")?.GetComponent<Image>();
        objConnexion = Node.Find("Connexion");
        DownloadButton = Node.Find("Card/DownloadButton")?.GetComponent<Button>();
        DownloadResult = Node.Find("Card/DownloadButton/DownloadResult");
        imgToChangeColor = [];
        foreach (var path in new[] { "Number", "Card/DownloadButton/Arrow", "Card/DownloadButton/Arrow/Tray" })
        {
            if (Node.Find(path)?.GetComponent<Image>() is { } img)
            {
                imgToChangeColor.Add(img);
            }
        }
        Node.GetComponent<Button>()?.OnClick.AddListener(Click);
        Node.Find("Card")?.GetComponent<Button>()?.OnClick.AddListener(Click);
    }

    protected override void OnDestroy()
    {
        // A screen closed mid-download abandons it; nothing partial is written.
        _request?.Cancel();
    }

    Text? TextAt(string path) => Node.Find(path)?.GetComponent<Text>();

    public void show(SessionV2 ses2, bool finished, bool bConnexion)
    {
        ses = ses2;
        this.finished = finished;
        if (tmpSessionNumber is not null)
        {
            tmpSessionNumber.Value = ses.ordre.ToString(CultureInfo.InvariantCulture);
        }
        if (tmpTitle is not null)
        {
            tmpTitle.Value = ses.name;
            // A name of more than two lines (French runs longer) takes a smaller size and keeps clear of the card's edge.
            tmpTitle.Size = Design.Type.Body;
            if (tmpTitle.LinesFor(tmpTitle.Node.Size.X).Count > 2)
            {
                tmpTitle.Size = Design.Type.Caption;
            }
        }
        if (tmpMinutes is not null)
        {
            tmpMinutes.Value = ses.minutes <= 0
                ? "5/10/15 " + MenuText.T("short/minutes")
                : ses.minutes.ToString(CultureInfo.InvariantCulture) + " " + MenuText.T("short/minutes");
        }
        objConnexion?.SetActive(finished);
        var c = finished ? Blue : Rgba.White;
        if (finished && imgBackground is not null)
        {
            imgBackground.Sprite = null;
            imgBackground.Color = Blue.WithAlpha(0.12f);
        }
        foreach (var t in new[] { tmpSessionNumber, tmpTitle, tmpMinutes })
        {
            if (t is not null)
            {
                t.Color = c;
            }
        }
        foreach (var img in imgToChangeColor)
        {
            img.Color = c;
        }
        ShowFinishedMark(finished);
        ShowDownload();
        if (bConnexion)
        {
            if (imgBulletTop1 is not null)
            {
                imgBulletTop1.Color = Rgba.White;
            }
            if (imgBulletTop2 is not null)
            {
                imgBulletTop2.Color = Rgba.White;
            }
        }
    }

    /// <summary>A finished session's disc is filled with the finished colour and shows a check instead of its number.</summary>
    void ShowFinishedMark(bool done)
    {
        if (Node.Find("Number")?.GetComponent<Image>() is { } disc)
        {
            disc.Border = done ? 0 : NumberRing;
        }
        tmpSessionNumber?.Node.SetActive(!done);
        Node.Find("Number/Check")?.SetActive(done);
    }

    /// <summary>The store's "blue", the colour of finished sessions.</summary>
    public static Rgba Blue
    {
        // Turns the store's 0 to 1 channels into bytes, so 0.2 becomes 51. It is computed again on
        // each read.
        get
        {
            var b = data.GetColor("blue");
            return new Rgba((byte)MathF.Round(b.R * 255), (byte)MathF.Round(b.G * 255), (byte)MathF.Round(b.B * 255), (byte)MathF.Round(b.A * 255));
        }
    }

    /// <summary>
    /// Compares by identity: the session's program must be the very object returned for "Sleep".
    /// With no such program the result is false, which is what makes the "!" in LoadEnded hold.
    /// </summary>
    bool IsSleepStory => data.ProgramType("Sleep") is { } sleep && ReferenceEquals(data.ProgramById(ses.program), sleep);

    public void LoadEnded()
    {
        if (imgIcon is not null)
        {
            var name = IsSleepStory ? data.ProgramType("Sleep")!.image : ses.image;
            StartRoutine(MenuServices.LoadImage(name, imgIcon));
        }
    }

    /// <summary>
    /// The download button's state, set when the row is shown: the button can be seen and tapped while the screen
    /// grows in, so its tap must already start the download.
    /// </summary>
    void ShowDownload()
    {
        if (ses.minutes == 0)
        {
            canDownload = false;
            DownloadButton?.Node.SetActive(false);
            return;
        }
        canDownload = true;
        DownloadButton?.Node.SetActive(true);
        var path = data.GetAudioPath(ses);
        if (path is not null && File.Exists(path))
        {
            ShowDownloaded();
            return;
        }
        DownloadButton?.OnClick.AddListener(DownloadSession);
        imgProgressDownload = DownloadButton?.Node.Find("Progress")?.GetComponent<Image>();
    }

    /// <summary>
    /// Offline, a download that could only fail is not offered: the button is faded and shows the offline mark
    /// instead of its arrow. A kept or running download keeps its look.
    /// </summary>
    public void ShowConnexion(bool online)
    {
        if (DownloadButton is null || !canDownload || downloading || DownloadResult is { ActiveSelf: true })
        {
            return;
        }
        DownloadButton.Interactable = online;
        DownloadButton.Node.Find("Arrow")?.SetActive(online);
        DownloadButton.Node.Find("Offline")?.SetActive(!online);
    }

    void ShowDownloaded()
    {
        DownloadResult?.SetActive(true);
        DownloadButton?.Node.Find("Arrow")?.SetActive(false);
    }

    /// <summary>The path of the kept audio of this row's session (a story's is "/audio_sleep…"), or null for an unsafe name.</summary>
    string? KeptPath => data.GetAudioPath(ses);

    public void Click() => menumanager.Find(Stage)?.LoadSession(ses, imgIcon?.Node);

    public void DownloadSession()
    {
        StartRoutine(MenuServices.ConnectionCheck(online =>
        {
            // The answer can arrive after the screen was closed, when the row can no longer run a
            // routine.
            if (Node is null || Node.IsDestroyed)
            {
                return;
            }
            if (online)
            {
                StartRoutine(ieDownloadSession());
            }
            else
            {
                MenuServices.ShowMessage(MenuText.T("menu/You're not connected alert"));
            }
        }));
    }

    /// <summary>
    /// Makes no connection check, because the screen does one for all its rows before calling this.
    /// The downloading test prevents a second transfer of the same file.
    /// </summary>
    public void DownloadAll()
    {
        if (ses.minutes != 0 && KeptPath is { } path && !File.Exists(path) && !downloading)
        {
            StartRoutine(ieDownloadSession());
        }
    }

    public IEnumerator ieDownloadSession()
    {
        downloading = true;
        DownloadButton?.OnClick.RemoveAllListeners();
        var path = KeptPath;
        var url = menumanager.StreamUrl(ses, "");
        if (path is null || url is null)
        {
            Failed("Session " + ses.id.ToString(CultureInfo.InvariantCulture) + " has no audio name that can be fetched");
            downloading = false;
            yield break;
        }
        var request = data.Http.Get(url, timeout: DownloadTimeout);
        _request = request;
        var progress = StartRoutine(ShowProgress(request));
        yield return request.Completion;
        StopRoutine(progress);
        _request = null;
        if (!request.Succeeded)
        {
            Failed(request.Error ?? "download failed");
        }
        else
        {
            try
            {
                AtomicFile.WriteAllBytes(path, request.Bytes);
                imgProgressDownload?.Node.SetActive(false);
                ShowDownloaded();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed("Cannot keep the audio: " + e.Message);
            }
        }
        downloading = false;
    }

    void Failed(string error)
    {
        Log.Info(error);
        data.AddDebug("Download of session " + ses.id.ToString(CultureInfo.InvariantCulture) + ": " + error);
        // Removing before adding leaves exactly one listener, so a retry starts one download.
        DownloadButton?.OnClick.RemoveAllListeners();
        DownloadButton?.OnClick.AddListener(DownloadSession);
        MenuServices.ShowMessage("An error happened");
    }

    public IEnumerator ShowProgress(HttpRequest www)
    {
        imgProgressDownload?.Node.SetActive(true);
        while (!www.IsDone)
        {
            if (imgProgressDownload is not null)
            {
                imgProgressDownload.FillAmount = www.Progress;
            }
            // Polls about twenty times a second until the request is done.
            yield return Wait.Seconds(0.05);
        }
    }
}
