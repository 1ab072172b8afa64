using System.Collections;
using System.Globalization;
using System.Numerics;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Engine.Net;
using Halvo.sessions;

namespace Halvo.sounds;

/// <summary>
/// The background mix inside a player: a button that opens the list of ready-made mixes, a volume slider, and
/// the playback of the chosen one under the voice or the silence. The mix is fetched at the length that covers
/// the owner's time left plus two minutes, kept in one temporary file while it plays, and played by the media
/// player beside the session's own audio, each at its own volume. A second tap on the playing mix stops it; a
/// tap on the mix being fetched cancels it. Only a complete answer that decodes as audio becomes the mix.
/// </summary>
public sealed partial class mixmanager : Component, ISessionMix
{
    public const int MaxSecondsCovered = 2100;
    public const float ListWidth = 1022, ListHeight = 224, ListSeconds = 0.3f;

    /// <summary>Time-out of one mix download.</summary>
    public static TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>Seconds left in the owner (a session's audio, a timer); none: the shortest mix.</summary>
    public Func<float>? TimeLeft;

    public Slider sliderVolume = null!;
    public Node rectListMix = null!, parent = null!, MixButtonNode = null!;
    public Text tmpCaption = null!;
    public Sprite? sprNoSound;
    public Rgba colStart;
    public int musicID = -1;
    public string loadingMix = "";

    /// <summary>Folder name of the mix that plays; "" when none.</summary>
    public string currentMix { get; private set; } = "";

    HttpRequest? _request;
    Routine? _list;

    INativeMedia Media => NativeMedia.Instance;

    public static string TempPath => data.persistentDataPath + MediaFiles.TemporaireMix;

    protected override void OnDestroy()
    {
        // The owner stops the mix before it goes; a download still under way must not write after that.
        CancelDownload();
        StopSound();
    }

    // ---- the list ----

    public void MixButton()
    {
        if (rectListMix.SizeDelta.X == 0)
        {
            _list = StartRoutine(HideShowMixList(true));
        }
        else if (rectListMix.SizeDelta.X == ListWidth)
        {
            _list = StartRoutine(HideShowMixList(false));
        }
    }

    public bool IsListOpen => rectListMix.SizeDelta.X == ListWidth;

    public IEnumerator HideShowMixList(bool bGoBig)
    {
        var closed = Vector2.Zero;
        var open = new Vector2(ListWidth, ListHeight);
        float elapsed = 0;
        if (bGoBig)
        {
            rectListMix.SetActive(true);
            LoadPictures();
        }
        while (elapsed <= ListSeconds)
        {
            elapsed += Stage.DeltaTime;
            var t = Math.Min(1, elapsed / ListSeconds);
            rectListMix.SizeDelta = bGoBig ? Vector2.Lerp(closed, open, t) : Vector2.Lerp(open, closed, t);
            if (t >= 1)
            {
                break;
            }
            yield return null;
        }
        // Closed, the list is hidden so its rows take no tap and no Tab stop.
        rectListMix.SetActive(bGoBig);
    }

    public bool FoldList()
    {
        if (!IsListOpen)
        {
            return false;
        }
        HideListMix();
        return true;
    }

    public void HideListMix()
    {
        if (IsListOpen)
        {
            _list = StartRoutine(HideShowMixList(false));
        }
    }

    // ---- choosing ----

    public void ClickMix(string mix)
    {
        Log.Info("Click mix " + mix);
        if (currentMix == mix)
        {
            Log.Info("Same -> stop");
            StopCurrentMix();
            return;
        }
        if (loadingMix.Length > 0)
        {
            var same = loadingMix == mix;
            StopCurrentMix();
            if (same)
            {
                loadingMix = "";
                return;
            }
        }
        else
        {
            StopCurrentMix();
        }
        StartRoutine(LoadMix(mix));
    }

    /// <summary>
    /// The file of a mix long enough for <paramref name="secondsLeft"/> and two minutes more (35 minutes at most);
    /// the shortest without an owner (null).
    /// </summary>
    public static string? MixUrl(string mix, float? secondsLeft)
    {
        var seconds = Math.Clamp(secondsLeft is { } left ? left + 120 : 0, 0, MaxSecondsCovered);
        var minutes = ((int)Math.Round(seconds / 60, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture);
        return special.IsSafeName(mix) ? data.CdnUrl(CdnFolders.Mix + mix + "/", "audio" + minutes, ".mp3") : null;
    }

    public IEnumerator LoadMix(string mix)
    {
        var row = Row(mix);
        row?.Find("Download")?.SetActive(true);
        loadingMix = mix;
        var url = MixUrl(mix, TimeLeft?.Invoke());
        Log.Info("Mix " + (url ?? "(no address)"));
        if (url is null)
        {
            Failed("no address for the mix " + mix);
            EndLoad(row);
            yield break;
        }
        // Written under its name only when the whole answer came with a success status.
        var request = data.Http.DownloadToFile(url, TempPath, DownloadTimeout);
        _request = request;
        var progress = StartRoutine(ShowProgress(request, Gauge(row, "Activ"), Gauge(row, "Download/Image")));
        yield return request.Completion;
        StopRoutine(progress);
        _request = null;
        if (request.Cancelled)
        {
            yield break;
        }
        if (!request.Succeeded)
        {
            Failed(request.Error ?? "download failed");
        }
        else if (Media.Load(TempPath) is var id && id == -1)
        {
            DeleteTemp();
            Failed("the answer is not audio");
        }
        else
        {
            musicID = id;
            currentMix = mix;
            SetGauges(row, 1, 0);
            PlaySound();
            ShowPlaying(mix, row);
        }
        HideListMix();
        EndLoad(row);
    }

    void EndLoad(Node? row)
    {
        row?.Find("Download")?.SetActive(false);
        loadingMix = "";
    }

    void Failed(string why)
    {
        Log.Info("Mix failed: " + why);
        SetGauges(Row(loadingMix), 0, 0);
        special.ShowMessage(T("mix/error"));
    }

    public IEnumerator ShowProgress(HttpRequest uwr, Ring? img1, Ring? img2)
    {
        while (!uwr.IsDone)
        {
            if (img1 is not null)
            {
                img1.Amount = uwr.Progress;
            }
            if (img2 is not null)
            {
                img2.Amount = uwr.Progress;
            }
            yield return Wait.Seconds(0.05);
        }
    }

    public void StopCurrentMix()
    {
        Log.Info("Stop mix");
        StopSound();
        CancelDownload();
        StopAllRoutines();
        // The list keeps the size it had reached; a half-way animation is finished at once.
        if (_list is not null)
        {
            rectListMix.SizeDelta = rectListMix.SizeDelta.X >= ListWidth / 2 ? new Vector2(ListWidth, ListHeight) : Vector2.Zero;
            rectListMix.SetActive(rectListMix.SizeDelta.X > 0);
            _list = null;
        }
        foreach (var row in parent.Children)
        {
            row.Find("Download")?.SetActive(false);
            SetGauges(row, 0, 0);
        }
        ShowIdle();
        currentMix = "";
        Log.Info("End stop mix");
    }

    void CancelDownload()
    {
        _request?.Cancel();
        _request = null;
    }

    // ---- playback ----

    public void StopSound()
    {
        if (musicID < 0)
        {
            return;
        }
        Media.Pause(musicID);
        Media.Release(musicID);
        musicID = -1;
        DeleteTemp();
    }

    public void PlaySound()
    {
        if (musicID >= 0)
        {
            Media.Play(musicID);
            Media.SetVolume(musicID, sliderVolume.Value);
        }
    }

    public void PauseSound()
    {
        if (musicID >= 0 && Media.IsPlaying(musicID))
        {
            Media.Pause(musicID);
        }
    }

    public void clickplus15sec()
    {
        if (musicID >= 0 && Media.IsPlaying(musicID))
        {
            Media.SeekTo(musicID, Media.PositionMs(musicID) + 15000);
        }
    }

    public void VolumeChanged()
    {
        if (musicID >= 0)
        {
            Media.SetVolume(musicID, sliderVolume.Value);
        }
    }

    static void DeleteTemp()
    {
        try
        {
            File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data.AddDebug("Cannot delete the mix file: " + e.Message);
        }
    }

    // ---- rows ----

    Node? Row(string mix) => mix.Length == 0 ? null : parent.Find(mix);

    static Ring? Gauge(Node? row, string path) => row?.Find(path)?.GetComponent<Ring>();

    static void SetGauges(Node? row, float activ, float download)
    {
        if (Gauge(row, "Activ") is { } a)
        {
            a.Amount = activ;
        }
        if (Gauge(row, "Download/Image") is { } d)
        {
            d.Amount = download;
        }
    }

    static string T(string term) => Localizer.Instance.Text(term);
}
