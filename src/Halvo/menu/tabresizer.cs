/*
 * Runs a row of tab buttons and keeps the panel of the chosen one on screen. Start sizes the
 * buttons, fills tabOrder from their names, samples the colours and opens the remembered or first
 * tab. Button clicks and SwitchTab both end in GoTab, which recolours the buttons, may show a tip,
 * starts the slide routines and records the tab in strActive. Panels are found by position alone:
 * Panels[i] belongs to tabOrder[i], so the child order of the buttons and the order of Panels must
 * agree.
 */
using System.Collections;
using System.Numerics;
using Halvo.Engine;
using Halvo.Engine.Localization;

namespace Halvo.menu;

/// <summary>The swipe behaviour of a sub-panel, as the tab strip drives it.</summary>
public interface ISwipePanel
{
    /// <summary>Set while the panel is leaving; cleared when it is shown again.</summary>
    bool bEnded { get; set; }

    /// <summary>Whether the panel follows the finger.</summary>
    bool Enabled { get; set; }
}

/// <summary>
/// The tab strip at the top of a tab's panel: buttons sized to their captions, one sub-panel each, shown with a
/// horizontal slide from the side of the pressed button.
/// </summary>
public sealed partial class tabresizer : Component
{
    public List<Node> Panels = [];
    public Node? TutoMainMenu;
    public Node? TutoParent;
    public List<string> tabOrder = [];
    /// <summary>
    /// Empty until the first GoTab, which takes that to mean no panel is on screen yet and places
    /// the new one without a slide.
    /// </summary>
    public string strActive = "";
    public Rgba colActiv, colDisable, colTextActiv, colTextDisable;

    /// <summary>Slides run against this width (the canvas width unless a test sets another).</summary>
    float ScreenWidth => Node.Stage?.CanvasSize.X ?? Stage.DefaultCanvas.X;

    protected override void Start()
    {
        tabOrder = [];
        foreach (var button in Buttons())
        {
            var caption = button.Find("Text")?.GetComponent<Text>();
            var width = (caption?.PreferredWidth ?? 0) + 40;
            button.SizeDelta = new Vector2(width, 75);
            var name = button.Name;
            button.GetComponent<Button>()!.OnClick.AddListener(() => GoTab(name, true));
            tabOrder.Add(name);
        }
        // The scene must draw button 0 in the active look and button 1 in the inactive one: both
        // are sampled here, before GoTab recolours the row.
        var buttons = Buttons().ToList();
        if (buttons.Count > 0)
        {
            colActiv = ImageOf(buttons[0])?.Color ?? default;
            colTextActiv = TextOf(buttons[0])?.Color ?? default;
        }
        if (buttons.Count > 1)
        {
            colDisable = ImageOf(buttons[1])?.Color ?? default;
            colTextDisable = TextOf(buttons[1])?.Color ?? default;
        }
        LayoutButtons();
        // A stored name wins over the first tab. With neither a stored name nor a button the
        // result is empty and no tab is opened.
        var first = data.Prefs.HasKey(PrefKeys.LastOpenenedTab) ? data.Prefs.GetString(PrefKeys.LastOpenenedTab) : tabOrder.FirstOrDefault() ?? "";
        // Only the panels that are not opened now are hidden: hiding the opened one would stop what it started.
        for (var i = 0; i < Panels.Count; i++)
        {
            if (i != iTabId(first))
            {
                Panels[i].SetActive(false);
            }
        }
        if (first.Length > 0)
        {
            GoTab(first, false);
        }
    }

    IEnumerable<Node> Buttons() => Node.Children.Where(c => c.GetComponent<Button>() is not null);

    static Image? ImageOf(Node button) => button.Find("Image")?.GetComponent<Image>();
    static Text? TextOf(Node button) => button.Find("Text")?.GetComponent<Text>();

    /// <summary>Places the sized buttons side by side, centred, with a small gap.</summary>
    void LayoutButtons()
    {
        var buttons = Buttons().ToList();
        var gap = Design.Space.S;
        // With widths 200 and 300 and a gap of 20 the total is 520: x starts at -260, the centres
        // fall at -160 and 110, and the row ends at 260. Math.Max keeps the gap term from going
        // negative when there are no buttons.
        var total = buttons.Sum(b => b.SizeDelta.X) + gap * Math.Max(0, buttons.Count - 1);
        var x = -total / 2;
        foreach (var b in buttons)
        {
            b.AnchoredPosition = new Vector2(x + b.SizeDelta.X / 2, 0);
            x += b.SizeDelta.X + gap;
        }
    }

    /// <summary>
    /// Gives -1 for an unknown name, so check the range before indexing Panels with it.
    /// </summary>
    public int iTabId(string str) => tabOrder.IndexOf(str);

    public void GoTab(string str, bool bExitPrevious)
    {
        Log.Info("Go tab " + str);
        if (str == strActive)
        {
            return;
        }
        foreach (var button in Buttons())
        {
            var on = button.Name == str;
            if (ImageOf(button) is { } img)
            {
                img.Color = on ? colActiv : colDisable;
            }
            if (TextOf(button) is { } txt)
            {
                txt.Color = on ? colTextActiv : colTextDisable;
            }
        }
        if (!data.Prefs.HasKey(PrefKeys.Tuto(str)) && tabOrder.Count > 0 && str != tabOrder[0])
        {
            ShowTuto(str);
        }
        // Moving from tab 0 to tab 2, the new panel enters from the right and the old one leaves
        // to the left; a move to a lower index mirrors both.
        int from = iTabId(strActive), to = iTabId(str);
        Log.Info("Tab id " + from);
        if (to >= 0 && to < Panels.Count)
        {
            var panel = Panels[to];
            if (strActive.Length > 0)
            {
                StartRoutine(ieShowPanel(panel, from < to));
            }
            else
            {
                panel.SetActive(true);
                panel.AnchoredPosition = new Vector2(0, panel.AnchoredPosition.Y);
                SetSwipe(panel, enabled: true, ended: false);
            }
        }
        if (bExitPrevious && from >= 0 && from < Panels.Count)
        {
            StartRoutine(ieExitPrevious(Panels[from], from >= to));
        }
        // Written last, because the index of the old tab and the choice between sliding and
        // placing both read the previous value.
        strActive = str;
    }

    /// <summary>
    /// Steps to the neighbouring tab and wraps at the ends: with three tabs, right from index 2
    /// gives 0 and left from 0 gives 2. It passes false to GoTab, so the old panel is neither slid
    /// out nor hidden by this call.
    /// </summary>
    public void SwitchTab(bool bRight)
    {
        if (tabOrder.Count == 0)
        {
            return;
        }
        var i = iTabId(strActive);
        if (bRight)
        {
            i = i + 1 > tabOrder.Count - 1 ? 0 : i + 1;
        }
        else
        {
            i = i - 1 < 0 ? tabOrder.Count - 1 : i - 1;
        }
        GoTab(tabOrder[i], false);
    }

    public void ShowTuto(string str)
    {
        if (TutoMainMenu is null)
        {
            return;
        }
        var tip = TutoMainMenu.Clone(TutoParent ?? Node.Root);
        tip.SetActive(true);
        tip.GetComponent<firstTuto>()?.show(str, false);
    }

    static void SetSwipe(Node panel, bool enabled, bool ended)
    {
        foreach (var c in panel.Components)
        {
            if (c is ISwipePanel swipe)
            {
                swipe.Enabled = enabled;
                swipe.bEnded = ended;
            }
        }
    }

    public IEnumerator ieShowPanel(Node panel, bool bRight)
    {
        panel.SetActive(true);
        float half = (int)ScreenWidth / 2;
        var startX = bRight ? half : -half;
        var y = panel.AnchoredPosition.Y;
        float elapsed = 0;
        while (elapsed < 0.25f)
        {
            // Linear in time: from a startX of 540, the panel is at 270 after 0.125 s.
            panel.AnchoredPosition = new Vector2(startX + (0 - startX) * (elapsed / 0.25f), y);
            yield return null;
            elapsed += Stage.DeltaTime;
        }
        // The loop ends without having drawn the final position, so the panel is set exactly on 0
        // before its swipe is enabled.
        panel.AnchoredPosition = new Vector2(0, y);
        SetSwipe(panel, enabled: true, ended: false);
    }

    public IEnumerator ieExitPrevious(Node panel, bool bRight)
    {
        foreach (var c in panel.Components)
        {
            if (c is ISwipePanel swipe)
            {
                swipe.bEnded = true;
            }
        }
        // The exit starts from wherever the panel is now, so one that has already been moved aside
        // continues from there without a jump.
        var start = panel.AnchoredPosition;
        var endX = bRight ? ScreenWidth : -ScreenWidth;
        float elapsed = 0;
        while (elapsed < 0.15f)
        {
            panel.AnchoredPosition = new Vector2(start.X + (endX - start.X) * (elapsed / 0.15f), start.Y);
            yield return null;
            elapsed += Stage.DeltaTime;
        }
        panel.AnchoredPosition = new Vector2(endX, start.Y);
        panel.SetActive(false);
    }
}
