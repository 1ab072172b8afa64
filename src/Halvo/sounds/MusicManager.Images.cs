using System.Collections;
using Halvo.Engine;
using myclass;

namespace Halvo.sounds;

// Sound icons: the one shipped with the application at once, then the CDN's, downloaded once and kept as a file.
public sealed partial class MusicManager
{
    /// <summary>Folder of the built-in sound icons, under the application's assets.</summary>
    public const string BuiltInIcons = "sound/icons";

    /// <summary>The built-in icon "sound/icons/" + audio, or null when the application has none of that name.</summary>
    public static Sprite? BuiltInIcon(Music music)
    {
        if (!special.IsSafeName(music.audio))
        {
            return null;
        }
        var path = Path.Combine(data.AssetsFolder, BuiltInIcons, music.audio + ".png");
        return File.Exists(path) ? data.CachedSprite(path) : null;
    }

    /// <summary>Puts a sound's cached or downloaded icon into an image; the routine belongs to the image, so it ends with it.</summary>
    public static void LoadMusicImage(Music music, Image img)
    {
        if (img.Node.IsLive)
        {
            img.StartRoutine(LoadImage(music, img));
        }
    }

    /// <summary>
    /// The kept icon "sound_" + audio + ".png" when there is one, else the CDN's, kept as that file. A download that
    /// fails, or an answer that is not a picture, is logged and leaves the built-in icon.
    /// </summary>
    public static IEnumerator LoadImage(Music music, Image img)
    {
        var path = data.LocalMediaPath(MediaFiles.SoundIconPrefix, music.audio, ".png");
        if (path is null)
        {
            yield break;
        }
        if (File.Exists(path))
        {
            if (data.CachedSprite(path) is { } kept)
            {
                Show(img, kept);
                yield break;
            }
            Discard(path, "the kept icon of " + music.id + " is not a picture");
        }
        if (data.CdnUrl(CdnFolders.SoundIcon, music.audio, ".png") is not { } url)
        {
            yield break;
        }
        var request = data.Http.DownloadToFile(url, path);
        yield return request.Completion;
        if (!request.Succeeded)
        {
            Log.Info("sound icon " + music.audio + ": " + request.Error);
            yield break;
        }
        if (data.CachedSprite(path) is { } downloaded)
        {
            Show(img, downloaded);
        }
        else
        {
            Discard(path, "the icon answer for " + music.id + " is not a picture");
        }
    }

    static void Show(Image img, Sprite sprite)
    {
        if (!img.Node.IsDestroyed)
        {
            img.Sprite = sprite;
        }
    }

    static void Discard(string path, string why)
    {
        Log.Warn("sound icon: " + why + "; the built-in one stays");
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("sound icon: cannot remove " + path + ": " + e.Message);
        }
    }
}
