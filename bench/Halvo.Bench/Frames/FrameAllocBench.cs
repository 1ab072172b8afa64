using Halvo.Engine;
using Halvo.sessions;
using Halvo.TestSupport;

namespace Halvo.Bench.Frames;

/// <summary>
/// "frame-alloc": the bytes the main thread allocates per tick of the frame loop and per whole redraw, counted with
/// GC.GetAllocatedBytesForCurrentThread around each one, on the gallery standing still and on the session player
/// playing (its ring and clock moving; real audio on a private PulseAudio null sink), both headless so that every
/// frame ticks. Option: <c>--frames N</c> (default 600, ten seconds of engine time).
/// </summary>
public static class FrameAllocBench
{
    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--frames");
        var frames = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : 600;
        Log.ConsoleLevel = Log.Level.Warning;

        var idle = new HeadlessHost();
        AppStart.RegisterScenes(idle.Stage);
        idle.Stage.LoadScene("gallery");
        Measure("gallery standing still", idle, frames);

        var folder = Directory.CreateTempSubdirectory("halvo-frame-alloc-bench-").FullName;
        PulseSink? sink = null;
        try
        {
            sink = SoundServer.PrivateUnlessGiven();
            var (server, ses, file) = Playing.PlayingBench.Prepare(folder).GetAwaiter().GetResult();
            var playing = new HeadlessHost();
            TesselManager.Configure(playing.Stage);
            using (AudioService.Start(playing.Stage))
            {
                NativeMedia.Instance = null;
                var canvas = playing.Stage.AddRoot(new Node("Canvas"));
                canvas.Stretch();
                SessionPlayer.Create(canvas, ses, file, false).PlayPause();
                Measure("session player playing", playing, frames);
            }
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        finally
        {
            sink?.Dispose();
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    static void Measure(string name, HeadlessHost host, int frames)
    {
        // Warm-up: the screen settles, every path the frames take is compiled.
        host.Advance(3);
        long ticking = 0, drawing = 0, drawn = host.FramesDrawn;
        int allocatingTicks = 0, allocatingDraws = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            ticking += bytes;
            if (bytes > 0) allocatingTicks++;
        }
        drawn = host.FramesDrawn - drawn;
        for (var i = 0; i < frames; i++)
        {
            host.Stage.RequestRedraw();
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Stage.Draw(host.Painter);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            drawing += bytes;
            if (bytes > 0) allocatingDraws++;
        }
        var nodes = host.Stage.Roots.Sum(r => r.Descendants().Count());
        Console.WriteLine($"{name} ({nodes} nodes): {frames} ticks ({drawn} of them drew): {ticking / (double)frames:0} bytes a tick, " +
            $"{allocatingTicks} ticks allocated; a whole redraw: {drawing / (double)frames:0} bytes, {allocatingDraws} of {frames} allocated");
    }
}
