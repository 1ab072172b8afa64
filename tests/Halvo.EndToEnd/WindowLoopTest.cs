using System.Numerics;
using System.Runtime.InteropServices;
using Halvo.Engine;
using Halvo.TestSupport;

namespace Halvo.EndToEnd;

/// <summary>The window's loop under Xvfb: what wakes it, and frames that draw and show only what changed.</summary>
[Collection(InProcessWindow.Name)]
public sealed class WindowLoopTest : IClassFixture<Xvfb>
{
    readonly Xvfb _x;

    public WindowLoopTest(Xvfb x) => _x = x;

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    /// <summary>A window with a still screen: a background, a ring on its track and a clock inside it.</summary>
    (Stage, WindowHost, Ring, Text, Steps) StillScreen()
    {
        // The window library reads the C environment, which Environment.SetEnvironmentVariable does not change.
        Assert.Equal(0, setenv("DISPLAY", _x.Require(), 1));
        var stage = new Stage(new SystemClock()) { ClearColor = Design.Palette.Night };
        var host = new WindowHost(stage);
        host.Open();
        var root = stage.AddRoot(new Node("Screen").Stretch());
        Ui.Panel(root, Design.Palette.Night);
        var player = Ui.Box(root, "Player", 0, 100, 760, 760);
        Ui.Panel(player, Design.Palette.Line, Design.Radius.Pill).Border = 16;
        var ring = Ui.Fill(player, "Fill").AddComponent<Ring>();
        ring.Thickness = 16;
        ring.Color = Design.Palette.Teal;
        var clock = Ui.Label(Ui.Box(player, "Clock", 0, -150, 500, 80), "", Design.Type.Heading, Design.Palette.Text, TextAlign.Center, bold: true);
        clock.Wrap = false;
        return (stage, host, ring, clock, root.AddComponent<Steps>());
    }

    [NeedsFact(Needs.Window)]
    public void WorkPostedFromAnotherThreadWakesAStillWindow()
    {
        var (stage, host, _, _, steps) = StillScreen();
        using (host)
        {
            bool ran = false, timedOut = false;
            // Once the screen stands still nothing is due before the time-out: only the post can wake the loop.
            steps.Invoke(() => Task.Run(async () =>
            {
                await Task.Delay(300);
                stage.Post(() => { ran = true; stage.Quit(); });
            }), 0.2);
            steps.Invoke(() => { timedOut = true; stage.Quit(); }, 60);
            host.Run();
            Assert.True(ran && !timedOut, "the posted work waited for the next due call");
        }
    }

    [NeedsTheory(Needs.Window)]
    [InlineData(0.30f, 0.32f, "00 : 01", "00 : 02")]
    [InlineData(0.22f, 0.28f, "9 : 59", "10 : 00")] // past three o'clock, the clock grows wider
    [InlineData(0.49f, 0.53f, "10 : 00", "9 : 59")] // past six o'clock, the clock narrows
    [InlineData(0.74f, 0.76f, "00 : 00", "00 : 00")] // the ring alone, past nine o'clock
    [InlineData(0.97f, 1.00f, "59 : 59", "60 : 00")] // the ring closes: its cap goes
    public void AFrameShownInPartLooksAsTheWholeFrameDoes(float from, float to, string before, string after)
    {
        var (stage, host, ring, clock, steps) = StillScreen();
        using (host)
        {
            ring.Amount = from;
            clock.Value = before;
            uint[]? still = null, part = null, whole = null;
            PixelRect? region = null, wholeRegion = null;
            steps.Then(0.3, () => still = WindowCapture.Pixels());
            steps.Then(0.1, () =>
            {
                ring.Amount = to;
                clock.Value = after;
            });
            steps.Then(0.1, () =>
            {
                region = steps.LastRegion;
                part = WindowCapture.Pixels();
                stage.RequestRedraw();
            });
            steps.Then(0.1, () =>
            {
                wholeRegion = steps.LastRegion;
                whole = WindowCapture.Pixels();
                stage.Quit();
            });
            host.Run();

            Assert.NotNull(region);
            Assert.Null(wholeRegion);
            var r = region.Value;
            Assert.True(r.W * r.H <= still!.Length / 2, $"the region {r} is not a part of the window");
            Assert.NotEqual(still, part); // the change reached the screen
            var differing = part!.Zip(whole!).Count(p => p.First != p.Second);
            Assert.True(differing == 0, $"{differing} pixels differ between the frame shown in part ({r}) and the whole frame");
        }
    }

    [NeedsTheory(Needs.Window)]
    [InlineData(700, 1000)]            // taller and wider
    [InlineData(450, 1000)]            // taller only
    [InlineData(1280, 1024, 360, 640)] // the whole screen, after having been made smaller
    public void AGrownWindowShowsItsWholeFrame(int width, int height, int firstWidth = 0, int firstHeight = 0)
    {
        var (stage, host, _, _, steps) = StillScreen();
        using (host)
        using (var errors = new XErrorLog())
        {
            if (firstWidth > 0)
                steps.When(() => steps.NewFrame, () => host.ResizeWindow(firstWidth, firstHeight));
            steps.When(() => steps.NewFrame, () =>
            {
                // Kept on the screen, where it can be read back.
                Raylib_cs.Raylib.SetWindowPosition(0, 0);
                host.ResizeWindow(width, height);
            });
            var read = ShownThenRedrawn(stage, steps, (width, height));
            host.Run();

            Assert.Empty(errors.Errors);
            Assert.False(read.TimedOut, $"no frame was drawn at {width} x {height}");
            var grown = read.Shown!;
            Assert.Equal(width * height, grown.Length);
            // The rows and columns the first size lacked show the screen's background, not what lay under the window.
            var night = (uint)(Design.Palette.Night.R << 16 | Design.Palette.Night.G << 8 | Design.Palette.Night.B);
            Assert.Equal(night, grown[^1]);
            Assert.Equal(night, grown[(height - 1) * width]);
            Assert.Equal(night, grown[width - 1]);
            read.AssertSameAsRedrawn("the grown window");
        }
    }

    [NeedsFact(Needs.Window)]
    public void AWindowMadeSmallerAgainBeforeItsLargerFrameIsDrawnRaisesNoError()
    {
        // What dragging the window's corner does: the size the window library last read is larger than the one the
        // window has by the time its frame is drawn.
        var (stage, host, _, _, steps) = StillScreen();
        using (host)
        using (var errors = new XErrorLog())
        {
            steps.When(() => steps.NewFrame, () =>
            {
                Raylib_cs.Raylib.SetWindowPosition(0, 0);
                host.ResizeWindow(800, 1000);
                while (host.WindowSize != (800, 1000)) Raylib_cs.Raylib.PollInputEvents();
                host.ResizeWindow(500, 850);
                stage.RequestRedraw();
            });
            var read = ShownThenRedrawn(stage, steps, (500, 850));
            host.Run();

            Assert.Empty(errors.Errors);
            Assert.False(read.TimedOut, "no frame was drawn at the smaller size");
            read.AssertSameAsRedrawn("the window");
        }
    }

    /// <summary>Runs steps one after another on the window's loop, and notes the region of each frame drawn.</summary>
    /// <summary>What the screen showed once a frame of <paramref name="size"/> was drawn at the window's place, and the same frame drawn again whole.</summary>
    sealed class Readback
    {
        public uint[]? Shown, Whole;
        public bool TimedOut;

        public void AssertSameAsRedrawn(string what)
        {
            var differing = Shown!.Zip(Whole!).Count(p => p.First != p.Second);
            Assert.True(differing == 0, $"{differing} pixels differ between {what} and its frame drawn again");
        }
    }

    static Readback ShownThenRedrawn(Stage stage, Steps steps, (int, int) size)
    {
        var read = new Readback();
        steps.When(() => steps.NewFrame && steps.LastFrameSize == size && Raylib_cs.Raylib.GetWindowPosition() == Vector2.Zero, () =>
        {
            read.Shown = WindowCapture.Pixels();
            stage.RequestRedraw();
        });
        steps.When(() => steps.NewFrame, () =>
        {
            read.Whole = WindowCapture.Pixels();
            stage.Quit();
        });
        steps.Invoke(() => { read.TimedOut = true; stage.Quit(); }, 30);
        return read;
    }

    sealed class Steps : Graphic
    {
        readonly Queue<(double Delay, Action Step)> _steps = new();
        readonly Queue<(Func<bool> Ready, Action Step)> _waiting = new();
        int _frames, _framesAtStep;

        public PixelRect? LastRegion { get; private set; }

        /// <summary>The window's size when the last frame was drawn.</summary>
        public (int, int) LastFrameSize { get; private set; }

        /// <summary>Whether a frame was drawn since the last step queued by <see cref="When"/> ran.</summary>
        public bool NewFrame => _frames > _framesAtStep;

        /// <summary>Queues a step that runs once <paramref name="ready"/> holds, after the steps queued before it.</summary>
        public void When(Func<bool> ready, Action step)
        {
            _waiting.Enqueue((ready, step));
            if (_waiting.Count == 1) Invoke(Poll, 0.02);
        }

        void Poll()
        {
            if (_waiting.Peek().Ready())
            {
                _framesAtStep = _frames;
                _waiting.Dequeue().Step();
            }
            if (_waiting.Count > 0) Invoke(Poll, 0.02);
        }

        public void Then(double delay, Action step)
        {
            _steps.Enqueue((delay, step));
            if (_steps.Count == 1) Invoke(Next, delay);
        }

        void Next()
        {
            var (_, step) = _steps.Dequeue();
            step();
            if (_steps.Count > 0) Invoke(Next, _steps.Peek().Delay);
        }

        protected override void Draw(Painter p, RectF rect)
        {
            LastRegion = p.Region;
            LastFrameSize = (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
            _frames++;
        }
    }
}
