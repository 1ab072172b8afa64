using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Net;
using Halvo.TestSupport;

namespace Halvo.Bench.Wake;

/// <summary>
/// "download-shown": how long after a download finishes the window draws the frame that shows it. A routine on a
/// still window (a real one; under Xvfb without a display) starts a download from a loopback HTTP server, waits on
/// it, and writes its size into a label; the time from the download's completion to the draw of that label is
/// taken over many downloads, each after a pause in which the window sleeps. One frame at 60 fps is 16.7 ms.
/// Option: <c>--downloads N</c> (default 40).
/// </summary>
public static class DownloadShownBench
{
    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--downloads");
        var count = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : 40;
        Log.ConsoleLevel = Log.Level.Warning;
        var body = new byte[256 * 1024];
        using var server = new LoopbackHttpServer(async (_, response) =>
        {
            response.StatusCode = 200;
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body);
            response.Close();
        });
        var folder = Directory.CreateTempSubdirectory("halvo-download-shown-").FullName;
        try
        {
            var stage = new Stage(new SystemClock());
            using var host = new WindowHost(stage);
            host.Open();
            var root = stage.AddRoot(new Node("Screen"));
            root.Stretch();
            Ui.Panel(root, Design.Palette.Night);
            var label = Ui.AddLabel(root, "Size", "", Design.Type.Title);
            var probe = root.AddComponent<Probe>();
            probe.Label = label;
            using var http = new Http();
            probe.StartRoutine(probe.Downloads(http, server.BaseUrl + "file", Path.Combine(folder, "file"), count));
            host.Run();
            var ms = probe.Delays.Select(t => t * 1000).Order().ToList();
            if (ms.Count == 0) { Console.Error.WriteLine("no download was shown"); return 1; }
            Console.WriteLine($"download-shown: {ms.Count} downloads of 256 KiB; completion to the frame drawn that shows it: " +
                $"median {ms[ms.Count / 2]:0.0} ms, 90th {ms[(int)(ms.Count * 0.9)]:0.0} ms, max {ms[^1]:0.0} ms (one frame at 60 fps: 16.7 ms)");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    sealed class Probe : Graphic
    {
        public Text Label = null!;
        public readonly List<double> Delays = new();
        long _completed, _shownText = -1;

        public IEnumerator Downloads(Http http, string url, string path, int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Still in between: the window sleeps while the download runs.
                yield return Wait.Seconds(0.3);
                var request = http.DownloadToFile(url, path, TimeSpan.FromSeconds(30));
                _ = request.Completion.ContinueWith(_ => Interlocked.Exchange(ref _completed, Stopwatch.GetTimestamp()), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                yield return request.Completion;
                Label.Value = $"{i}: {new FileInfo(path).Length / 1024} KiB";
                _shownText = i;
            }
            yield return Wait.Seconds(0.3);
            Stage.Quit();
        }

        protected override void Draw(Painter p, RectF rect)
        {
            if (_shownText < 0) return;
            Delays.Add(Stopwatch.GetElapsedTime(Interlocked.Read(ref _completed)).TotalSeconds);
            _shownText = -1;
        }
    }
}
