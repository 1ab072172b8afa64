/*
 * Builds the node tree of the running free meditation and ties it to the component that runs it.
 * Build lays out the nodes, adds the component to the root, hands it the nodes it will drive, and
 * only then connects the buttons, the slider and the breathing animator to its methods. Create
 * calls Load straight after Build, and Load writes to those nodes, so each reference must be set
 * before Build returns. From then on the clock and the play state change the tree, while
 * ShowBreath follows the animator.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;

namespace Halvo.sleep;

public sealed partial class freemeditationplayer
{
    public const string RootName = "FreeMeditationPlayer";
    /// <summary>
    /// Names inside the "sounds" folder of the assets, joined by BellPath; Load loads a bell only
    /// when its option is on.
    /// </summary>
    public const string BellMinuteFile = "bell_minute.mp3", BellEndFile = "bell_end.mp3";
    /// <summary>
    /// BreathSmall is the guide's scale when breathed out: its box is 720 - 120 = 600 wide, so it
    /// shrinks to 372.
    /// </summary>
    public const float RingSize = 720, BreathSmall = 0.62f, BreathSeconds = 4;

    /// <summary>
    /// The timer's tree: "Background", "Header" (CloseButton, Title), "Timer" (the ring with FillProgress, the
    /// "Breathing" guide, "TimeLeft" and "Breath"), "Controls" (PlayPause with Play and Pause, Skip30), the guide's
    /// "SpeedSlider", the "Decoration" line shown without it, "BellMissing" and "Mix" (the background mix).
    /// </summary>
    static freemeditationplayer Build(Node parent)
    {
        var root = parent.Add(RootName).Stretch();
        // Load looks up "Background" by name and passes its Image to the screen cover, so the name
        // and the Image must stay.
        Ui.Panel(Ui.Fill(root, "Background"), PlayerLook.Background);

        var header = LayoutKit.TopBand(root, "Header", Design.Space.S, Design.Size.HeaderHeight);
        var close = Ui.Box(header, "CloseButton", 0, 0, 120, 120);
        close.Anchor = new Vector2(0, 0.5f);
        close.AnchoredPosition = new Vector2(Design.Space.Margin + 60, 0);
        LayoutKit.RoundButton(close, Design.Palette.CardRaised);
        Icon(close, "Icon", Icons.Close, 52, Design.Palette.TextSoft);
        var title = Ui.Label(Ui.Box(header, "Title", 0, 0, 640, 80), MenuText.T("free/title"), Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center, bold: true);
        title.Wrap = false;

        var timer = Ui.Box(root, "Timer", 0, 300, RingSize, RingSize);
        LayoutKit.Circle(timer, Design.Palette.Line, border: PlayerLook.RingThickness).RaycastTarget = false;
        var fill = Ui.Fill(timer, "FillProgress").AddComponent<Ring>();
        fill.Thickness = PlayerLook.RingThickness;
        fill.Color = Design.Palette.Teal;
        // ShowTime sets this to the share of the time gone: with 225 of 900 seconds left it is
        // 0.75.
        fill.Amount = 0;
        fill.RaycastTarget = false;
        var breathing = Ui.Box(timer, "Breathing", 0, 0, RingSize - 120, RingSize - 120);
        LayoutKit.Circle(breathing, Design.Palette.Teal.WithAlpha(0.16f)).RaycastTarget = false;
        LayoutKit.Circle(Ui.Fill(breathing, "Edge"), Design.Palette.Teal.WithAlpha(0.45f), border: 4).RaycastTarget = false;
        var animator = breathing.AddComponent<Animator>();
        // The two states lead to each other, so the guide loops; Load sets the animator's speed to
        // 0, and it moves only once the timer runs.
        animator.AddState("Out", scale: new Vector2(BreathSmall));
        animator.AddState("In", scale: Vector2.One);
        animator.AddTransition("Out", "In", duration: BreathSeconds, ease: Ease.InOutSine, after: 0.4f);
        animator.AddTransition("In", "Out", duration: BreathSeconds, ease: Ease.InOutSine, after: 0.4f);
        var time = Ui.Label(Ui.Box(timer, "TimeLeft", 0, 30, 600, 130), "", Design.Type.Display * 1.3f, Design.Palette.Text, TextAlign.Center, bold: true);
        time.Wrap = false;
        var breath = Ui.Label(Ui.Box(timer, "Breath", 0, -80, 560, 60), MenuText.T("free/left"), Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center);
        breath.Wrap = false;

        var controls = Ui.Box(root, "Controls", 0, -250, 900, 220);
        var playPause = Ui.Box(controls, "PlayPause", 0, 0, 200, 200);
        LayoutKit.RoundButton(playPause, Design.Palette.Teal);
        // Play and Pause share the button's centre; ShowPlaying activates one and hides the other.
        var play = Icon(playPause, "Play", Icons.Play, 110, Design.Palette.OnAccent);
        play.AnchoredPosition = new Vector2(8, 0);
        var pause = Ui.Box(playPause, "Pause", 0, 0, 90, 100);
        foreach (var (name, x) in new[] { ("Left", -24f), ("Right", 24f) })
        {
            Ui.Panel(Ui.Box(pause, name, x, 0, 28, 100), Design.Palette.OnAccent, 14).RaycastTarget = false;
        }
        // Hidden until the timer starts, because ShowPlaying ties it to bStarted. The "30" on it
        // is fixed text and must match the seconds add30sec takes off the end time.
        var skip = Ui.Box(controls, "Skip30", 280, 0, 150, 150);
        LayoutKit.RoundButton(skip, Design.Palette.Card);
        Icon(skip, "Icon", Icons.Jump(back: false), 120, Design.Palette.TextSoft);
        var skipLabel = Ui.Label(Ui.Box(skip, "Label", 0, -3, 110, 50), "30", Design.Type.Small, Design.Palette.TextSoft, TextAlign.Center, bold: true);
        skipLabel.Wrap = false;
        skipLabel.RaycastTarget = false;

        // Takes the same place as "SpeedSlider" below; Load shows one of the two, depending on
        // bGuided.
        var decoration = Ui.Box(root, "Decoration", 0, -500, 860, 110);
        Ui.Label(decoration, MenuText.T("free/settle"), Design.Type.Caption, Design.Palette.TextFaint, TextAlign.Center);

        var speed = Ui.Box(root, "SpeedSlider", 0, -500, 900, 110);
        LayoutKit.Label(speed, "Slower", MenuText.T("free/slower"), -340, 0, 220, 60, Design.Type.Small, Design.Palette.TextFaint, TextAlign.Right);
        LayoutKit.Label(speed, "Faster", MenuText.T("free/faster"), 340, 0, 220, 60, Design.Type.Small, Design.Palette.TextFaint, TextAlign.Left);
        var slider = Ui.Slider(Ui.Box(speed, "Slider", 0, 0, 420, 80), DefaultSpeed, MinSpeed, MaxSpeed);

        var missing = Ui.Box(root, "BellMissing", 0, -610, 900, 80);
        Ui.Label(missing, MenuText.T("free/bell missing"), Design.Type.Small, Design.Palette.Error, TextAlign.Center);
        // Load turns this on when a bell that was asked for has no media id.
        missing.SetActive(false);

        var mixBox = Ui.Box(root, "Mix", 0, -820, 900, 160);

        var c = root.AddComponent<freemeditationplayer>();
        c.tracker = root.AddComponent<trackersession>();
        c.tmpTimeLeft = time;
        c.tmpBreath = breath;
        c.imgFilled = fill;
        c.objBreathing = animator;
        c.objNoBreathing2 = decoration;
        c.objSlider = speed;
        c.objPlay = play;
        c.objPause = pause;
        c.objSkip = skip;
        // The mix gets the method, not a value, so it can ask for the time left as it changes; the
        // component must therefore exist first.
        c.mix = sounds.mixmanager.Build(mixBox, c.GetTimeLeft);

        close.Require<Button>().OnClick.AddListener(c.close);
        playPause.Require<Button>().OnClick.AddListener(c.clickPlayPause);
        skip.Require<Button>().OnClick.AddListener(c.add30sec);
        slider.OnValueChanged.AddListener(c.changeSPeed);
        animator.OnStateEntered.AddListener(state => c.ShowBreath(state));
        return c;
    }

    /// <summary>The guide's word for the breath it is taking.</summary>
    void ShowBreath(string state)
    {
        if (bGuided)
        {
            // The word names the movement about to begin: on entering "Out" the circle is at its
            // smallest and grows next, hence "breathe in". Without the guide the label keeps its
            // "free/left" text.
            tmpBreath.Value = MenuText.T(state == "Out" ? "free/breathe in" : "free/breathe out");
        }
    }

    static Node Icon(Node parent, string name, Sprite? sprite, float size, Rgba color) => SessionPlayer.IconIn(parent, name, sprite, size, color);
}
