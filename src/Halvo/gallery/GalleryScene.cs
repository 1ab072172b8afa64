/*
 * Builds the gallery's node tree in one pass, with GalleryScene.Build as the entry point. It lays
 * a panel and a GalleryController on the root, then a title, a tab row and a carousel, and one
 * builder per page fills the carousel's pages. After that everything runs from listeners: tabs and
 * carousel keep each other in step, and widgets write to labels captured when the page was built.
 * Work that outlasts a tap, the spinner's timer and the button bounce, goes through the controller
 * passed to the builders. Tabs and pages are matched by index alone, so both must be created in
 * the same order.
 */
using System.Globalization;
using System.Numerics;
using Halvo.Engine;

namespace Halvo.gallery;

/// <summary>
/// Every widget of the engine, on four pages of a carousel switched by a row of tabs: basics (text, ring, buttons),
/// controls (switches, slider, fields, spinner), lists (scroll views, flow layout) and motion (pickers, animator,
/// tweens, and a sound check through the media player). Nothing animates while the screen stands still: the breathing guide runs only while its page is shown,
/// the spinner only while a sync is under way.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";
    /// <summary>
    /// A name's position here is its page index. The names only produce the tabs; the pages come
    /// from the Page calls in Build, so a new entry needs a matching call at the same position.
    /// </summary>
    public static readonly string[] PageNames = ["Basics", "Controls", "Lists", "Motion"];

    public static void Build(Stage stage)
    {
        var root = stage.AddRoot(new Node("Gallery"));
        root.Stretch();
        Ui.Panel(root, Design.Palette.Night);
        var controller = root.AddComponent<GalleryController>();
        var safe = Ui.Fill(root, "SafeArea", Design.Space.Margin, Design.Space.L, Design.Space.Margin, Design.Space.XL);

        var title = Top(safe, "Title", 0, 110);
        Ui.Label(title, "Widget gallery", Design.Type.Title, bold: true);

        var tabs = Top(safe, "Tabs", 150, 96);
        var tabRow = tabs.AddComponent<HorizontalLayoutGroup>();
        tabRow.Spacing = Design.Space.XS;
        var group = tabs.AddComponent<ToggleGroup>();
        // The last inset clears the tab row: its offset 150 plus its height 96, then a gap of M.
        // Change it together with the two numbers given to Top for the tabs.
        var pagesNode = Ui.Fill(safe, "Pages", 0, 0, 0, 150 + 96 + Design.Space.M);
        var carousel = Ui.Carousel(pagesNode);
        carousel.PageSpacing = Design.Space.Margin;

        for (var i = 0; i < PageNames.Length; i++)
        {
            var chipNode = tabs.Add(PageNames[i] + "Tab");
            chipNode.AddComponent<LayoutElement>().FlexibleWidth = 1;
            var chip = Ui.Chip(chipNode, PageNames[i], group, on: i == 0);
            // A lambda captures the loop variable itself, which all passes share. Without this
            // copy each tab would ask for page 4, the value of i once the loop has ended.
            var page = i;
            // Acts only on being switched on, so a chip that goes off as another takes over does
            // not call for its own page.
            chip.OnValueChanged.AddListener(on => { if (on) carousel.SetPage(page); });
        }
        // The way back: a page change that did not start at a tab still lights the right one. This
        // needs the group's toggles in page order, which is the order the loop above adds the
        // chips.
        carousel.OnPageChanged.AddListener(p => group.Toggles[p].IsOn = true);

        // The order of these four calls fixes the page indexes: Basics 0, Controls 1, Lists 2,
        // Motion 3.
        BuildBasics(Page(carousel, "Basics"));
        BuildControls(Page(carousel, "Controls"), controller);
        BuildLists(Page(carousel, "Lists"));
        // BuildMotion hands back its animator because only Build knows the carousel that has to
        // start and stop it. The 3 in the listener below is the Motion page's index and must
        // follow any reordering.
        var breath = BuildMotion(Page(carousel, "Motion"), controller);
        // The breathing guide only moves while its page is the one shown.
        carousel.OnPageChanged.AddListener(p => breath.Speed = p == 3 ? 1 : 0);
    }

    /// <summary>
    /// Hangs a full-width band from the parent's top edge. With anchors and pivot at the top,
    /// fromTop is the distance down to the band's upper edge, negated because y grows upwards: the
    /// tabs, at 150 with height 96, cover 150 to 246.
    /// </summary>
    static Node Top(Node parent, string name, float fromTop, float height)
    {
        var n = Ui.Box(parent, name, 0, -fromTop, 0, height);
        n.AnchorMin = new Vector2(0, 1); n.AnchorMax = new Vector2(1, 1); n.Pivot = new Vector2(0.5f, 1);
        return n;
    }

    /// <summary>
    /// Appends a page to the carousel's content, so call order decides the page index. Its vertical
    /// group stacks whatever the builders add, in the order they add it.
    /// </summary>
    static Node Page(Carousel carousel, string name)
    {
        var page = carousel.Content!.Add(name + "Page");
        var column = page.AddComponent<VerticalLayoutGroup>();
        column.Spacing = Design.Space.M;
        return page;
    }

    /// <summary>
    /// A panel that stacks its children. Callers wanting other spacing or uneven padding fetch the
    /// layout group with Require and change it afterwards.
    /// </summary>
    static Node Card(Node parent, string name, float padding = 56)
    {
        var card = parent.Add(name);
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        var g = card.AddComponent<VerticalLayoutGroup>();
        g.Padding = Padding.All(padding);
        g.Spacing = Design.Space.S;
        return card;
    }

    /// <summary>
    /// Adds a label without giving its node a size, so the parent needs a layout group to place it;
    /// the callers here all pass a node with a vertical one.
    /// </summary>
    static Text Line(Node parent, string name, string text, float size = Design.Type.Body, Rgba? color = null, bool bold = false)
    {
        var t = Ui.Label(parent.Add(name), text, size, color, bold: bold);
        t.VAlign = TextVAlign.Top;
        return t;
    }

    /// <summary>
    /// Lays children from left to right, centred on the row's height. Children wrapped in Flexible
    /// share the width that the fixed ones leave.
    /// </summary>
    static Node Row(Node parent, string name, float height, float spacing = Design.Space.S)
    {
        var row = Ui.Box(parent, name, 0, 0, 0, height);
        // A row's own group would size it to its content; it keeps the height asked for.
        row.AddComponent<LayoutElement>().PreferredHeight = height;
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = spacing;
        g.ChildAlignment = Alignment.MiddleLeft;
        return row;
    }

    /// <summary>
    /// Returns the node it was given so that calls can be nested. It adds a LayoutElement without
    /// looking for one, so pass a node that has none yet.
    /// </summary>
    static Node Flexible(Node n)
    {
        n.AddComponent<LayoutElement>().FlexibleWidth = 1;
        return n;
    }

    // ---- pages ----

    static void BuildBasics(Node page)
    {
        var card = Card(page, "Card");
        Line(card, "Heading", "Evening wind-down", Design.Type.Heading, bold: true);
        Line(card, "Body", "Breathe in slowly through the nose, and let the breath go without effort. Élan, œuvre, Łódź, naïve — every accent draws.",
            Design.Type.Body, Design.Palette.TextSoft);

        var row = Row(page, "Figures", 300, Design.Space.L);
        var ringNode = Ui.Box(row, "Ring", 0, 0, 300, 300);
        // The track sits on the ring node itself and the arc on a child filling it. Equal
        // thickness makes the arc, 62 % of the circle, lie exactly over the track.
        var track = ringNode.AddComponent<Ring>();
        track.Color = Design.Palette.Line; track.Thickness = 18;
        var arc = Ui.Fill(ringNode, "Progress").AddComponent<Ring>();
        arc.Color = Design.Palette.Teal; arc.Thickness = 18; arc.Amount = 0.62f;
        Ui.AddLabel(ringNode, "Time", "06:12", Design.Type.Heading, align: TextAlign.Center, bold: true);
        var side = Flexible(row.Add("Side"));
        var sideCol = side.AddComponent<VerticalLayoutGroup>();
        sideCol.Spacing = Design.Space.S;
        sideCol.ChildAlignment = Alignment.MiddleLeft;
        var pill = Ui.Box(side, "Chip", 0, 0, 0, 96);
        Ui.Panel(pill, Design.Palette.Lavender.WithAlpha(0.25f), Design.Radius.Pill);
        Ui.AddLabel(pill, "Text", "Beginner", Design.Type.Caption, Design.Palette.Lavender, TextAlign.Center, bold: true);
        var outline = Ui.Box(side, "Outline", 0, 0, 0, 140);
        Ui.Panel(outline, Design.Palette.Sand, Design.Radius.Card).Border = 4;
        Ui.AddLabel(outline, "Text", "Outline", Design.Type.Caption, Design.Palette.Sand, TextAlign.Center);

        var primary = Ui.Button(Ui.Box(page, "PrimaryButton", 0, 0, 0, Design.Size.ButtonHeight), "Start session");
        var secondary = Ui.Button(Ui.Box(page, "SecondaryButton", 0, 0, 0, Design.Size.ButtonHeight), "Later", ButtonStyle.Secondary);
        // One status line serves the whole page: both buttons and the dialogs further down report
        // here through their closures.
        var statusText = Ui.Label(Ui.Box(page, "Status", 0, 0, 0, 80), "Tap a button", Design.Type.Caption, Design.Palette.TextFaint, TextAlign.Center);
        primary.OnClick.AddListener(() => statusText.Value = "Started");
        secondary.OnClick.AddListener(() => statusText.Value = "Later");

        var modals = Row(page, "Modals", Design.Size.ButtonHeight);
        // Boxes of width 0 with equal flexible width, so the three buttons split the row evenly
        // whatever their captions.
        Button Modal(string name, string caption) =>
            Ui.Button(Flexible(Ui.Box(modals, name, 0, 0, 0, Design.Size.ButtonHeight)), caption, ButtonStyle.Secondary);
        // The stage is read at the tap, not while building, so the page must still be on a stage
        // when its buttons are used.
        Modal("MessageButton", "Message").OnClick.AddListener(() =>
            Dialogs.ShowMessage(page.Stage!, "Halvo", "Your session is saved.", "Ok", () => statusText.Value = "Ok pressed"));
        Modal("ChoiceButton", "Choice").OnClick.AddListener(() =>
            Dialogs.ShowChoice(page.Stage!, "Leave the session?", "Your progress so far is kept.", "Leave", "Stay",
                () => statusText.Value = "Left", () => statusText.Value = "Stayed"));
        Modal("ShareButton", "Share").OnClick.AddListener(() =>
            SharePanel.Show(page.Stage!, "Share", "A calm minute, shared from Halvo", null, _ => statusText.Value = "Shared", new WindowClipboard()));
    }

    static void BuildControls(Node page, GalleryController controller)
    {
        var settings = Card(page, "Bells", 48);
        settings.Require<VerticalLayoutGroup>().Spacing = Design.Space.XS;
        string[] names = ["Bell at the end", "Bell every minute", "Breathing guide"];
        for (var i = 0; i < names.Length; i++)
        {
            var row = Row(settings, "Toggle" + (i + 1), 104);
            Ui.Label(Flexible(row.Add("Label")), names[i], Design.Type.Body);
            Ui.Switch(Ui.Box(row, "Switch", 0, 0, Ui.SwitchWidth, Ui.SwitchHeight), on: i == 0);
        }

        var volume = Card(page, "Volume", 48);
        var head = Row(volume, "Head", 60);
        Ui.Label(Flexible(head.Add("Label")), "Volume", Design.Type.Body);
        // This text and the slider's 0.6 below state the same start value separately; the listener
        // rewrites the label only once the slider moves, so change both together.
        var value = Ui.Label(Ui.Box(head, "Value", 0, 0, 140, 60), "60 %", Design.Type.Body, Design.Palette.Teal, TextAlign.Right, bold: true);
        var slider = Ui.Slider(Ui.Box(volume, "Slider", 0, 0, 0, 80), 0.6f);
        // Turns the slider's fraction into a whole percentage. Math.Round takes halves to the even
        // number: 0.625 gives 62.5 and shows "62 %", 0.375 gives 37.5 and shows "38 %".
        slider.OnValueChanged.AddListener(v => value.Value = Math.Round(v * 100).ToString(CultureInfo.InvariantCulture) + " %");

        var fields = page.Add("Fields");
        var fg = fields.AddComponent<VerticalLayoutGroup>();
        fg.Spacing = Design.Space.S;
        var name = Ui.InputField(Ui.Box(fields, "FieldName", 0, 0, 0, Design.Size.FieldHeight), "Your first name");
        var minutes = Ui.InputField(Ui.Box(fields, "FieldMinutes", 0, 0, 0, Design.Size.FieldHeight), "Minutes (1–180)", ContentType.IntegerNumber);
        // Three characters are enough for the hint's upper bound, 180.
        minutes.CharacterLimit = 3;
        minutes.SetTextWithoutNotify("15");
        Ui.InputField(Ui.Box(fields, "FieldPass", 0, 0, 0, Design.Size.FieldHeight), "Password", ContentType.Password);
        var echo = Line(fields, "Echo", "Type a name and press Enter", Design.Type.Caption, Design.Palette.TextFaint);
        // An emptied field brings the prompt back instead of greeting nobody. Only length 0 counts
        // as empty, so a single space is greeted as a name.
        name.OnEndEdit.AddListener(t => echo.Value = t.Length == 0 ? "Type a name and press Enter" : "Hello, " + t);

        var sync = Row(page, "Sync", Design.Size.ButtonHeight, Design.Space.M);
        var syncButton = Ui.Button(Ui.Box(sync, "SyncButton", 0, 0, 320, Design.Size.ButtonHeight), "Sync", ButtonStyle.Secondary);
        var spinnerNode = Ui.Box(sync, "Spinner", 0, 0, 84, 84);
        Ui.Spinner(spinnerNode);
        // Hidden until the first tap on Sync; from then on the controller shows and hides it.
        spinnerNode.SetActive(false);
        var syncText = Ui.Label(Flexible(sync.Add("SyncText")), "Last synced today", Design.Type.Caption, Design.Palette.TextSoft);
        syncButton.OnClick.AddListener(() => controller.Sync(spinnerNode, syncText));
    }

    static void BuildLists(Node page)
    {
        Line(page, "FeaturedTitle", "Featured", Design.Type.Heading, bold: true);
        var featured = Ui.ScrollView(Ui.Box(page, "Featured", 0, 0, 0, 300), vertical: false, spacing: Design.Space.S);
        Rgba[] tones = [Design.Palette.TealDeep, Design.Palette.Lavender, Design.Palette.Rose, Design.Palette.Sand, Design.Palette.CardRaised];
        string[] themes = ["Calm", "Focus", "Sleep", "Gratitude", "Walking", "Body scan"];
        for (var i = 0; i < themes.Length; i++)
        {
            var card = Ui.Box(featured.Content!, "Card" + i, 0, 0, 340, 300);
            // Six themes share five tones, so the index wraps: "Body scan", at 5, takes tone 0,
            // the same as "Calm".
            Ui.Panel(card, tones[i % tones.Length].WithAlpha(0.35f), Design.Radius.Card);
            var label = Ui.AddLabel(card, "Text", themes[i], Design.Type.Heading, Design.Palette.Text, bold: true);
            label.Node.Stretch(40, 40, 40, 40);
            label.VAlign = TextVAlign.Bottom;
        }

        Line(page, "TagsTitle", "Topics", Design.Type.Heading, bold: true);
        var tags = page.Add("Tags");
        var flow = tags.AddComponent<FlowLayoutGroup>();
        flow.Spacing = Design.Space.XS; flow.RowSpacing = Design.Space.XS;
        string[] topics = ["Sleep", "Anxiety", "Morning", "Focus", "Self-care", "Breath", "Kindness", "Stress", "Letting go"];
        foreach (var topic in topics)
        {
            var chip = tags.Add(topic);
            // The chip's own layout group sizes it to its text plus this padding, which gives the
            // flow layout chips of different widths to wrap.
            var pad = chip.AddComponent<HorizontalLayoutGroup>();
            pad.Padding = new Padding(Design.Space.M, Design.Space.M, 22, 22);
            // No toggle group is passed, unlike for the tabs, so choosing one topic leaves the
            // others as they are.
            Ui.Chip(chip, topic, on: topic == "Sleep");
        }

        Line(page, "SessionsTitle", "Sessions", Design.Type.Heading, bold: true);
        var list = Ui.ScrollView(Ui.Box(page, "Sessions", 0, 0, 0, 560), spacing: Design.Space.XS);
        // Lets the list take the height left over in the page's column rather than stay at the 560
        // it was created with.
        list.Node.AddComponent<LayoutElement>().FlexibleHeight = 1;
        string[] sessions = ["Arriving", "Soft belly", "Counting breaths", "Open awareness", "Body scan", "Loving kindness", "Noting", "Walking", "Resting", "Night sky", "Waves", "Gratitude"];
        for (var i = 0; i < sessions.Length; i++)
        {
            var row = Ui.Box(list.Content!, "Row" + i, 0, 0, 0, Design.Size.RowHeight);
            // Holds the row at its set height, as Row does, because the layout group added below
            // would otherwise size it to its content.
            row.AddComponent<LayoutElement>().PreferredHeight = Design.Size.RowHeight;
            Ui.Panel(row, Design.Palette.Surface, Design.Radius.Small * 1.5f);
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.Padding = new Padding(Design.Space.M, Design.Space.M, 0, 0);
            h.ChildAlignment = Alignment.MiddleLeft;
            Ui.Label(Flexible(row.Add("Name")), $"{i + 1}. {sessions[i]}", Design.Type.Body);
            // % and * bind equally and run from left to right, so this is 5 + (i % 3) * 5: the
            // lengths repeat as 5, 10, 15, and row 4 (i = 3) is back at 5.
            Ui.Label(Ui.Box(row, "Length", 0, 0, 180, 60), $"{5 + i % 3 * 5} min", Design.Type.Caption, Design.Palette.TextFaint, TextAlign.Right);
        }
    }

    static Animator BuildMotion(Node page, GalleryController controller)
    {
        Line(page, "ReminderTitle", "Reminder time", Design.Type.Heading, bold: true);
        // Three times the height of the colon's box; the row's middle alignment then puts the
        // colon level with the centre of both pickers.
        var pickers = Row(page, "Pickers", 3 * 240, Design.Space.S);
        // The range starts at 0, so an entry's index is also its value: SnapTo(7) below selects
        // "07", and SnapTo(30) on the minutes selects "30".
        var hours = Ui.Picker(Flexible(pickers.Add("Hours")), Enumerable.Range(0, 24).Select(i => i.ToString("00", CultureInfo.InvariantCulture)), "Hour_");
        Ui.Label(Ui.Box(pickers, "Colon", 0, 0, 40, 240), ":", Design.Type.Title, Design.Palette.TextSoft, TextAlign.Center, bold: true);
        var minutes = Ui.Picker(Flexible(pickers.Add("Minutes")), Enumerable.Range(0, 60).Select(i => i.ToString("00", CultureInfo.InvariantCulture)), "Minute_");
        hours.SnapTo(7, animate: false);
        minutes.SnapTo(30, animate: false);

        var bottom = Row(page, "Bottom", 360, Design.Space.M);
        var holder = Ui.Box(bottom, "BreathHolder", 0, 0, 360, 360);
        var breathNode = Ui.Box(holder, "Breath", 0, 0, 344, 344);
        Ui.Panel(breathNode, Design.Palette.Teal.WithAlpha(0.18f), Design.Radius.Pill);
        // A child of the breathing node, so it grows and shrinks with it and needs no animator of
        // its own.
        var core = Ui.Box(breathNode, "Core", 0, 0, 215, 215);
        Ui.Panel(core, Design.Palette.Teal.WithAlpha(0.55f), Design.Radius.Pill);
        var breath = breathNode.AddComponent<Animator>();
        breath.AddState("Exhaled", scale: new Vector2(0.62f));
        breath.AddState("Inhaled", scale: Vector2.One);
        // Neither transition names a trigger and each leads to the other's state, so the two
        // alternate by time alone for as long as Speed is above 0.
        breath.AddTransition("Exhaled", "Inhaled", duration: 4, ease: Ease.InOutSine, after: 0.6f);
        breath.AddTransition("Inhaled", "Exhaled", duration: 4, ease: Ease.InOutSine, after: 0.6f);
        // Starts at rest because the gallery opens on another page; the carousel listener in Build
        // sets the speed to 1 when this page is shown.
        breath.Speed = 0;

        var side = Flexible(bottom.Add("Side"));
        var col = side.AddComponent<VerticalLayoutGroup>();
        col.Spacing = Design.Space.S;
        col.ChildAlignment = Alignment.MiddleLeft;
        var cue = Line(side, "Cue", "Breathe out", Design.Type.Heading, Design.Palette.Teal, bold: true);
        // The cue names the movement that follows the state just entered: after "Inhaled" comes
        // breathing out.
        breath.OnStateEntered.AddListener(s => cue.Value = s == "Inhaled" ? "Breathe out" : "Breathe in");
        var tipButton = Ui.Button(Ui.Box(side, "TipButton", 0, 0, 0, Design.Size.ButtonHeight), "Show tip", ButtonStyle.Secondary);
        // The holder keeps a fixed place in the column while the tip inside it moves and scales,
        // so the animation does not shift its neighbours or compete with the layout group.
        var tipHolder = Ui.Box(side, "TipHolder", 0, 0, 0, 120);
        var tip = Ui.Fill(tipHolder, "Tip");
        Ui.Panel(tip, Design.Palette.CardRaised, Design.Radius.Small * 1.5f);
        Ui.AddLabel(tip, "Text", "Soften the jaw", Design.Type.Caption, Design.Palette.Sand, TextAlign.Center);
        var tipAnim = tip.AddComponent<Animator>();
        tipAnim.AddState("Hidden", position: new Vector2(0, -30), scale: new Vector2(0.96f), alpha: 0);
        tipAnim.AddState("Shown", position: Vector2.Zero, scale: Vector2.One, alpha: 1);
        // With null as the source, the transition is not tied to one starting state; the trigger
        // alone decides where the tip goes.
        tipAnim.AddTransition(null, "Shown", "show", Design.Motion.Normal, Ease.OutCubic);
        tipAnim.AddTransition(null, "Hidden", "hide", Design.Motion.Fast, Ease.InQuad);
        tipButton.OnClick.AddListener(() =>
        {
            // Read before the trigger is set, since the trigger may change the state. The same
            // value picks trigger and caption, so the two agree.
            var show = !tipAnim.IsInState("Shown");
            tipAnim.SetTrigger(show ? "show" : "hide");
            CaptionOf(tipButton).Value = show ? "Hide tip" : "Show tip";
            controller.Pulse(tipButton.Node);
        });

        BuildSoundCheck(page);
        return breath;
    }

    static void BuildSoundCheck(Node page)
    {
        var card = Card(page, "SoundCheck", Design.Space.M);
        // A single row: thin top and bottom padding keep the whole page on one screen.
        card.Require<VerticalLayoutGroup>().Padding = new Padding(Design.Space.M, Design.Space.M, Design.Space.S, Design.Space.S);
        var row = Row(card, "Row", Design.Size.ButtonHeight, Design.Space.M);
        var text = Flexible(row.Add("About"));
        var col = text.AddComponent<VerticalLayoutGroup>();
        col.Spacing = Design.Space.XS;
        col.ChildAlignment = Alignment.MiddleLeft;
        Line(text, "Title", "Sound check", Design.Type.Body, bold: true);
        // Left empty here because Bind, called below, writes the introduction into it.
        var status = Line(text, "NowPlaying", "", Design.Type.Caption, Design.Palette.TextSoft);
        var play = Ui.Button(Ui.Box(row, "PlayButton", 0, 0, 240, Design.Size.ButtonHeight), "Play", ButtonStyle.Secondary);
        var check = card.AddComponent<SoundCheck>();
        // Bind comes before the tap is connected, so Play finds its label. The player may be null
        // when sound is off; Play then says so in the label.
        check.Bind(AudioService.Player, status);
        play.OnClick.AddListener(check.Play);
    }

    /// <summary>
    /// Relies on Ui.Button keeping its caption in a child node called "Text".
    /// </summary>
    static Text CaptionOf(Button b) => b.Node.Get("Text").Require<Text>();
}

/// <summary>The gallery's own behaviour: owns its timed calls and little animations.</summary>
public sealed class GalleryController : Component
{
    /// <summary>
    /// The pending end of the latest sync, null before the first one. The handle is kept after its
    /// call has run, so the next Sync cancels a timer that may already be finished.
    /// </summary>
    TimerHandle? _sync;

    /// <summary>Shows the spinner for two seconds, as a sync would.</summary>
    public void Sync(Node spinner, Text status)
    {
        // Restarts the two seconds on a repeated tap. With taps at 0 and 1.5 s the spinner hides
        // at 3.5 s; without the cancel the first timer would hide it at 2 s, in the middle of the
        // second sync.
        _sync?.Cancel();
        spinner.SetActive(true);
        status.Value = "Syncing…";
        _sync = Invoke(() =>
        {
            spinner.SetActive(false);
            status.Value = "Up to date";
        }, 2.0);
    }

    /// <summary>A short press-and-release bounce of a node.</summary>
    public void Pulse(Node node)
    {
        StartRoutine(Bounce(node));
    }

    /// <summary>
    /// Each yield waits for its tween, so the growth starts only when the shrink is done. It ends
    /// at scale 1 whatever the node had before, so use it on nodes that normally stand at 1.
    /// OutBack runs slightly past 1 before settling, which makes the bounce.
    /// </summary>
    static System.Collections.IEnumerator Bounce(Node node)
    {
        yield return Tween.Scale(node, new Vector2(0.94f), Design.Motion.Fast, Ease.OutQuad);
        yield return Tween.Scale(node, Vector2.One, Design.Motion.Normal, Ease.OutBack);
    }
}
