using System.Collections;
using Halvo.Engine;
using Halvo.Engine.Audio;
using myclass;

namespace Halvo.sounds;

/// <summary>
/// Loads one sound's audio on its own object, which removes itself when done: the kept copy "SOUND_" + audio +
/// ".mp3" when there is one, else a download from the CDN kept as that copy (written only once complete). The clip is
/// decoded off the main thread. The action gets the clip, or null when the sound could not be had (logged).
/// </summary>
public sealed class MusicReturnAudio : Component
{
    public const string LocalPrefix = "/SOUND_";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    /// <summary>Starts a loader for <paramref name="music"/> under <paramref name="parent"/>.</summary>
    public static void Start(Node parent, Music music, Action<AudioClip?> action)
    {
        var loader = parent.Add("Loader" + music.audio).AddComponent<MusicReturnAudio>();
        loader.StartRoutine(loader.LoadMusicFile(music, action));
    }

    public IEnumerator LoadMusicFile(Music music, Action<AudioClip?> action)
    {
        AudioClip? clip = null;
        try
        {
            var local = data.LocalMediaPath(LocalPrefix, music.audio, ".mp3");
            if (local is null)
            {
                Log.Warn("sound " + music.id + ": no file name for its audio \"" + music.audio + "\"");
                yield break;
            }
            if (!File.Exists(local))
            {
                var url = data.CdnUrl(CdnFolders.Sound, music.audio, ".mp3");
                if (url is null)
                {
                    Log.Warn("sound " + music.id + ": no CDN to download it from");
                    yield break;
                }
                var download = data.Http.DownloadToFile(url, local, Timeout);
                yield return download.Completion;
                if (!download.Succeeded)
                {
                    Log.Warn("sound " + music.id + ": download failed: " + download.Error);
                    yield break;
                }
            }
            if (AudioSystem.Current is not { } audio)
            {
                Log.Warn("sound " + music.id + ": no audio service to play it");
                yield break;
            }
            var load = audio.LoadLoopAsync(local);
            yield return load;
            clip = load.IsCompletedSuccessfully ? load.Outcome() : null;
            if (clip is not { IsLoaded: true })
            {
                // A damaged copy would fail every time: it goes, and the next try downloads the sound again.
                Log.Warn("sound " + music.id + ": " + Path.GetFileName(local) + " is not playable audio; removed");
                clip = null;
                TryDelete(local);
            }
        }
        finally
        {
            Node.Destroy();
            action(clip);
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("sound: cannot remove " + path + ": " + e.Message);
        }
    }
}
