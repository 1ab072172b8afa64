using System.Collections;
using Halvo.Engine;
using Halvo.Engine.Storage;

namespace Halvo;

// Program icons and thumbnails: downloaded once from the CDN, kept as files in the data folder, shown from there.
public static partial class data
{
    /// <summary>Folder of the built-in thumbnails shipped with the application.</summary>
    public const string BuiltInThumbnails = "videosthumbmail";
    public const string DefaultThumbnail = "fundation";
    public const float ImageFadeSeconds = 0.5f;

    // One decoded picture per file for the life of the process: cached files are never refreshed.
    static readonly Dictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);

    /// <summary>Folder of the application's own assets (pictures, term tables).</summary>
    public static string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>
    /// A routine showing the icon <paramref name="strImg"/> in <paramref name="img"/>: from "/pic_" + name + ".png"
    /// when cached, else downloaded from the CDN's icon folder into that file. The element is then made visible and
    /// faded in when it was transparent.
    /// </summary>
    public static IEnumerator LoadImage(string strImg, Image img)
    {
        yield return FetchIcon(strImg, img);
        img.Node.SetActive(true);
        yield return FadeIn(img);
    }

    /// <summary>The icon's picture put into <paramref name="img"/> (kept file, else downloaded and kept); nothing when it cannot be had.</summary>
    public static IEnumerator FetchIcon(string strImg, Image img)
    {
        var path = LocalMediaPath(MediaFiles.PicPrefix, strImg, ".png");
        return FetchInto(path, path is null ? null : CdnUrl(CdnFolders.ProgramIcon, strImg, ".png"), img);
    }

    /// <summary>A picture kept at <paramref name="path"/>, else downloaded from <paramref name="url"/> and kept, put into <paramref name="img"/>.</summary>
    public static IEnumerator FetchInto(string? path, string? url, Image img)
    {
        if (path != null && File.Exists(path))
        {
            SetSprite(img, CachedSprite(path));
        }
        else if (path != null && url != null)
        {
            yield return FetchPicture(url, path, sprite => SetSprite(img, sprite));
        }
    }

    /// <summary>Fades a transparent element in to opaque white over half a second; an opaque one turns white at once.</summary>
    public static IEnumerator FadeIn(Image img)
    {
        if (img.Color.A < 255)
        {
            var start = img.Color;
            var end = start with { A = 255 };
            float elapsed = 0;
            while (elapsed <= ImageFadeSeconds)
            {
                yield return Wait.Frame;
                elapsed += img.Stage.DeltaTime;
                img.Color = start.Lerp(end, Math.Min(elapsed / ImageFadeSeconds, 1f));
            }
        }
        img.Color = Rgba.White;
    }

    /// <summary>
    /// A routine showing the thumbnail <paramref name="strImg"/> in <paramref name="img"/>: the built-in picture of
    /// that name (or the default one) at once, then the cached or downloaded file when there is one.
    /// </summary>
    public static IEnumerator LoadThumnbmail(string strImg, Image img)
    {
        SetSprite(img, BuiltInThumbnail(strImg) ?? BuiltInThumbnail(DefaultThumbnail));
        var path = LocalMediaPath(MediaFiles.ThumbPrefix, strImg, ".png");
        if (path == null) yield break;
        if (File.Exists(path))
        {
            SetSprite(img, CachedSprite(path));
            yield break;
        }
        if (CdnUrl(CdnFolders.Thumbnail, strImg, ".png") is not { } url) yield break;
        yield return FetchPicture(url, path, sprite => SetSprite(img, sprite));
    }

    /// <summary>How long an icon or thumbnail download may take: a stalled content server must not hold a screen.</summary>
    public static TimeSpan PictureTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A routine downloading a picture into its cache file. Only an answer that decodes as a picture is written
    /// (and remembered); anything else leaves no file, so the next display tries again. <paramref name="done"/>
    /// gets the picture, or null.
    /// </summary>
    public static IEnumerator FetchPicture(string url, string path, Action<Sprite?>? done)
    {
        var request = Http.Get(url, null, PictureTimeout);
        yield return request.Completion;
        var sprite = request.Succeeded ? Sprite.FromBytes(request.Bytes, url) : null;
        if (sprite == null)
        {
            AddDebug("Picture not kept: " + url + ": " + (request.Error ?? "not a picture"));
            done?.Invoke(null);
            yield break;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, request.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AddDebug("Cannot keep " + path + ": " + e.Message);
        }
        if (done == null)
        {
            // A pre-load only checks the picture: it is decoded again when a screen shows it.
            sprite.Dispose();
            yield break;
        }
        Sprites[path] = sprite;
        done(sprite);
    }

    /// <summary>A built-in thumbnail by name, or null when the application has none of that name.</summary>
    public static Sprite? BuiltInThumbnail(string name)
    {
        if (!special.IsSafeName(name)) return null;
        var path = Path.Combine(AssetsFolder, BuiltInThumbnails, name + ".png");
        return File.Exists(path) ? CachedSprite(path) : null;
    }

    /// <summary>The decoded picture of a file, decoded once; null when it is not a picture.</summary>
    public static Sprite? CachedSprite(string path)
    {
        if (Sprites.TryGetValue(path, out var s)) return s;
        s = Sprite.FromFile(path);
        // A file that does not decode is not remembered: the next display tries again.
        if (s != null) Sprites[path] = s;
        return s;
    }

    // A picture that does not decode leaves the element as it was.
    static void SetSprite(Image img, Sprite? sprite)
    {
        if (sprite != null && !img.Node.IsDestroyed) img.Sprite = sprite;
    }
}
