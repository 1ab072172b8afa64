using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.platform;
using myclass;

namespace Halvo;

/// <summary>
/// The scene "main" in its first form: the loaded categories with their programs, and the start of a session
/// asked for by the link that opened the application. The full main menu replaces it.
/// </summary>
public sealed partial class MainScene : Component
{
    public const string Name = "main";

    /// <summary>Process time at which the first frame of "main" could take input (seconds since process start).</summary>
    public static double? FirstInteractiveSeconds { get; private set; }

    /// <summary>The session started from the opening link, if any.</summary>
    public SessionV2? StartedSession { get; private set; }

    /// <summary>The local path of the session's audio once it is ready.</summary>
    public string? StartedAudio { get; private set; }

    public static void Build(Stage stage)
    {
        var root = BuildLayout();
        root.AddComponent<MainScene>();
        stage.AddRoot(root);
    }

    protected override void Start()
    {
        Stage.TargetFrameRate = 60;
        Fill();
        if (FirstInteractiveSeconds == null) StartRoutine(NoteFirstInteractiveFrame());
        ConsumeOpenAttribution();
        AttributionSetup.LinkStored += ConsumeOpenAttribution;
    }

    protected override void OnDestroy() => AttributionSetup.LinkStored -= ConsumeOpenAttribution;

    // The routine resumes on the frame after the first one drawn: the first that takes input.
    static IEnumerator NoteFirstInteractiveFrame()
    {
        yield return Wait.Frame;
        if (FirstInteractiveSeconds != null) yield break;
        FirstInteractiveSeconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        Log.Info("main: interactive " + (FirstInteractiveSeconds.Value * 1000).ToString("0", CultureInfo.InvariantCulture) + " ms after the process started");
    }

    /// <summary>
    /// Reads the link that opened the application once and forgets it; "StartSession" starts the session number
    /// af_sub2 (from 1) of the program kind af_sub1.
    /// </summary>
    void ConsumeOpenAttribution()
    {
        var attrib = data.ReadPrefRecord<Attrib>(PrefKeys.OpenAttribution);
        data.Prefs.DeleteKey(PrefKeys.OpenAttribution);
        if (attrib == null || attrib.c != "StartSession") return;
        var program = data.ProgramType(attrib.af_sub1);
        if (program == null
            || !int.TryParse(attrib.af_sub2, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
            || number < 1 || number > program.sessions.Count)
        {
            data.AddDebug("Link session not found: " + attrib.af_sub1 + " " + attrib.af_sub2);
            return;
        }
        StartSession(program.sessions[number - 1]);
    }

    /// <summary>Fetches the session's audio (the stored file when there is one) behind the download overlay and plays it.</summary>
    public void StartSession(SessionV2 ses)
    {
        StartedSession = ses;
        StartRoutine(FetchAndPlay(ses));
    }

    IEnumerator FetchAndPlay(SessionV2 ses)
    {
        ShowNowPlaying(ses, Localize.T("main/Preparing"));
        var stored = data.GetAudioPath(ses);
        string? path = stored != null && File.Exists(stored) ? stored : null;
        if (path == null)
        {
            var folder = ReferenceEquals(data.ProgramById(ses.program), data.ProgramType("Sleep")) ? CdnFolders.SleepStory : CdnFolders.Audio;
            var url = data.CdnUrl(folder, ses.url, ".mp3");
            if (url == null) { ShowNowPlaying(ses, Localize.T("main/Not available")); yield break; }
            var target = data.persistentDataPath + MediaFiles.Temporaire;
            var overlay = loading.Show(Stage, this);
            var request = data.Http.DownloadToFile(url, target);
            while (!request.IsDone)
            {
                overlay.UpdatePourcent(request.Progress);
                yield return Wait.Frame;
            }
            if (!overlay.Node.IsDestroyed) overlay.Node.Destroy();
            if (!request.Succeeded)
            {
                data.AddDebug("Session audio: " + request.Error);
                ShowNowPlaying(ses, Localize.T("main/Not available"));
                yield break;
            }
            path = target;
        }
        StartedAudio = path;
        ShowNowPlaying(ses, AppAudio.PlayFile(path) ? Localize.T("main/Playing") : Localize.T("main/Ready"));
    }
}
