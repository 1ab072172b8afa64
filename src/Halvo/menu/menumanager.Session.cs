using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Net;
using Halvo.Engine.Storage;
using Halvo.sessions;
using myclass;

namespace Halvo.menu;

// Playing a session: the length chooser, the audio taken from the kept file or streamed behind the download
// overlay, then the session player.
public sealed partial class menumanager
{
    /// <summary>Time-out of a streamed session audio.</summary>
    public static TimeSpan StreamTimeout { get; set; } = TimeSpan.FromSeconds(120);

    HttpRequest? _stream;
    Node? _loadOverlay;
    SessionLoad? _load;

    /// <summary>The session loading's routines live on a component of their own: stopping them leaves the menu's own running.</summary>
    sealed class SessionLoad : Component { }

    SessionLoad Load => _load ??= Node.AddComponent<SessionLoad>();

    /// <summary>The one entry point for playing a session; <paramref name="tFrom"/> is the tapped object, or none.</summary>
    public void LoadSession(SessionV2 ses, Node? tFrom)
    {
        Load.StopAllRoutines();
        CancelStream();
        // A load stopped half-way would leave its overlay behind.
        _loadOverlay?.Destroy();
        _loadOverlay = null;
        if (ses.minutes != 0)
        {
            Load.StartRoutine(ieLoadSession(ses, ""));
            return;
        }
        length_session_popup.ShowPopup(val =>
        {
            if (Node is { IsDestroyed: false })
            {
                Load.StartRoutine(ieLoadSession(ses, val.ToString(CultureInfo.InvariantCulture)));
            }
        }, ses);
    }

    /// <summary>Stops the streamed download of the session being loaded, if any (nothing is written then).</summary>
    public void CancelStream()
    {
        _stream?.Cancel();
        _stream = null;
    }

    /// <summary>The local file a session would play: kept audio, a kept story, or for affirmations a name that never exists.</summary>
    public static string? LocalAudioPath(SessionV2 ses, string strExtraMin)
    {
        var prog = data.ProgramById(ses.program);
        // The kind is decided by identity with the program that ProgramType returns; a session
        // whose program is not found is treated as an ordinary one.
        if (prog is not null && ReferenceEquals(prog, data.ProgramType("Affirmation")))
        {
            return data.persistentDataPath + "/qwertyNOTFOUND.mp3";
        }
        if (prog is not null && ReferenceEquals(prog, data.ProgramType("Sleep")))
        {
            return data.LocalMediaPath(MediaFiles.AudioSleepPrefix, ses.url, ".mp3");
        }
        // A name that fails the check gives null, which ieLoadSession handles like a missing file;
        // StreamUrl then refuses the same name.
        return special.IsSafeName(ses.url) ? data.LocalMediaPath(MediaFiles.AudioPrefix, ses.url + strExtraMin, ".mp3") : null;
    }

    /// <summary>Where a session's audio is streamed from: sessions, stories, or one of the recorded takes of an affirmation.</summary>
    public static string? StreamUrl(SessionV2 ses, string strExtraMin)
    {
        if (!special.IsSafeName(ses.url))
        {
            return null;
        }
        var prog = data.ProgramById(ses.program);
        if (prog is not null && ReferenceEquals(prog, data.ProgramType("Affirmation")))
        {
            // Each play draws one of the takes the session has (a session without the count has the one take 0).
            var take = Random.Shared.Next(0, Math.Max(1, ses.affaudionumber)).ToString(CultureInfo.InvariantCulture);
            return data.CdnUrl(CdnFolders.Positive, ses.url + strExtraMin + "_" + take, ".mp3");
        }
        if (prog is not null && ReferenceEquals(prog, data.ProgramType("Sleep")))
        {
            return data.CdnUrl(CdnFolders.SleepStory, ses.url, ".mp3");
        }
        return data.CdnUrl(CdnFolders.Audio, ses.url + strExtraMin, ".mp3");
    }

    /// <summary>
    /// One path shared by all streamed sessions, so each download replaces the audio of the one
    /// before.
    /// </summary>
    public static string TemporairePath => data.persistentDataPath + MediaFiles.Temporaire;

    public IEnumerator ieLoadSession(SessionV2 ses, string strExtraMin)
    {
        var overlay = loading.Show(Stage, Load, CancelStream);
        var overlayNode = overlay.Node;
        _loadOverlay = overlayNode;
        var bFail = false;
        var local = LocalAudioPath(ses, strExtraMin);
        var path = local;
        var streamed = false;
        if (local is null || !File.Exists(local))
        {
            if (!connexionLastState)
            {
                bFail = true;
                MenuServices.ShowMessage(MenuText.T("menu/You're not connected alert"));
            }
            else
            {
                var url = StreamUrl(ses, strExtraMin);
                if (url is null)
                {
                    bFail = true;
                    Log.Info("Session " + ses.id.ToString(CultureInfo.InvariantCulture) + " has no audio name that can be fetched");
                    MenuServices.ShowMessage("An error happened");
                }
                else
                {
                    Log.Info("Stream " + url);
                    var request = data.Http.Get(url, timeout: StreamTimeout);
                    _stream = request;
                    var progress = overlay is null ? null : Load.StartRoutine(ShowProgress(0, 1, request, overlay));
                    yield return request.Completion;
                    Load.StopRoutine(progress);
                    if (_stream == request)
                    {
                        _stream = null;
                    }
                    if (!request.Succeeded)
                    {
                        Log.Info(request.Error ?? "download failed");
                        bFail = true;
                        MenuServices.ShowMessage("An error happened");
                    }
                    else if (!WriteTemporaire(request.Bytes))
                    {
                        bFail = true;
                        MenuServices.ShowMessage("An error happened");
                    }
                    else
                    {
                        path = TemporairePath;
                        streamed = true;
                    }
                }
            }
        }
        if (!bFail && path is not null)
        {
            Log.Info("Play session " + ses.id.ToString(CultureInfo.InvariantCulture) + " from " + path);
            if (MenuServices.CreatePlayer is { } create)
            {
                create(OverlayParent ?? Node, ses, path, streamed);
            }
            else
            {
                Log.Info("No session player in this build");
            }
        }
        overlayNode?.Destroy();
        _loadOverlay = null;
    }

    /// <summary>
    /// File and access errors become false, so the caller can show its message and still remove the
    /// overlay; other exceptions pass through.
    /// </summary>
    static bool WriteTemporaire(byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(TemporairePath, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data.AddDebug("Cannot write the streamed audio: " + e.Message);
            return false;
        }
    }

    /// <summary>Shows the download on the overlay every frame until it reaches 97 %, then shows it complete.</summary>
    public IEnumerator ShowProgress(float fMin, float fAmplitude, HttpRequest www, loading overlay)
    {
        // The request's progress is mapped onto the range from fMin to fMin + fAmplitude: with 0.2
        // and 0.5, a progress of 0.4 shows 40 %, and from 0.97 on it shows 70 % and ends. The one
        // caller here passes 0 and 1, the full bar.
        while (true)
        {
            var p = www.Progress;
            if (p >= 0.97f)
            {
                overlay.UpdatePourcent(fMin + fAmplitude);
                yield break;
            }
            overlay.UpdatePourcent(fMin + fAmplitude * p);
            yield return null;
        }
    }
}
