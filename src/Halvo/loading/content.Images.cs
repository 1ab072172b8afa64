using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.platform;

namespace Halvo;

// The start-up pre-load of every program's icon into the data folder.
public sealed partial class content
{
    public const double IconTimeOutExtension = 0.7;

    /// <summary>
    /// The pace of the pre-load's frames: one refresh of a 60 Hz screen per program, so every count and step of the
    /// bar is still on screen long enough to be seen, at half the wait of the 30 frames a second the start asks for.
    /// </summary>
    public const int IconFrameRate = 60;

    /// <summary>
    /// Makes sure every program's icon is cached, showing "i / max" in the step label and moving the bar from
    /// 0.72 towards 0.95; nothing is displayed.
    /// </summary>
    public IEnumerator LoadAllImages()
    {
        var info = Localize.T("Load/Images");
        yield return PreloadIcons(Stage, (i, max) =>
        {
            if (loadLocalize?.Label is { } label)
            {
                label.Value = info.Replace("{max}", max.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                    .Replace("{current}", i.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            }

            Bar((float)i / max * 0.23f + 0.72f);
        }, laodTimeout, IconTimeOutExtension);
        StopBar();
    }

    /// <summary>
    /// One frame per program (so a label and bar visibly advance) and one CDN request per icon not yet on disk,
    /// each moving the time-out <paramref name="extension"/> seconds later. A failed download is noted and skipped.
    /// </summary>
    internal static IEnumerator PreloadIcons(Stage stage, Action<int, int>? onProgram, loadtimebackup? timeout, double extension)
    {
        WriteDebug("Images....");
        var rate = stage.TargetFrameRate;
        stage.TargetFrameRate = Math.Max(rate, IconFrameRate);
        var programs = data.program.ToList();
        int max = programs.Count, i = 0;
        foreach (var p in programs)
        {
            i++;
            onProgram?.Invoke(i, max);
            yield return Wait.Frame;
            var path = data.LocalMediaPath(MediaFiles.PicPrefix, p.image, ".png");
            if (path == null || File.Exists(path)) continue;
            timeout?.Extend(extension);
            WriteDebug("Load image " + p.name);
            if (data.CdnUrl(CdnFolders.ProgramIcon, p.image, ".png") is not { } url) continue;
            yield return data.FetchPicture(url, path, null);
        }
        stage.TargetFrameRate = rate;
        StartTimeline.Mark("icons ready");
        WriteDebug("Images OK");
    }
}
