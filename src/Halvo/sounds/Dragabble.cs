using System.Collections;
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sounds;

/// <summary>
/// A full-width panel the user swipes sideways to reach a neighbour. A horizontal drag moves it with the pointer; a
/// drag that starts more vertical than horizontal goes to the panel's vertical scroll view and never moves the panel.
/// On release the panel either springs back to its rest position in 0.25 s, or, dragged further than a third of the
/// canvas width, slides one width off in 0.25 s and its owner is told (what it is told is the member's business).
/// Distances are canvas units, so a resized window swipes the same. Clearing <see cref="bEnded"/> (the owner showing
/// the panel again) makes the current position the rest position.
/// </summary>
public abstract class Dragabble : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, ISwipePanel
{
    public const float Seconds = 0.25f;

    public Vector2 v3StartPos;
    public int iDiffMax = 400;
    public bool bVertical;

    /// <summary>Gets the vertical drags; the first vertical one of the panel when the layout names none.</summary>
    public ScrollView? scroll;

    Routine? _replacing;
    bool _ended;
    bool _dragging;

    /// <summary>Set once the panel has started to leave: drags are ignored until the owner clears it.</summary>
    public bool bEnded
    {
        get => _ended;
        set
        {
            _ended = value;
            if (!value && Node is not null)
            {
                v3StartPos = Node.AnchoredPosition;
            }
        }
    }

    /// <summary>Whether a release at this displacement (canvas units, positive to the right) leaves, and which way.</summary>
    protected abstract bool Leaves(float displacement, out bool toLeft);

    /// <summary>The panel starts to leave.</summary>
    protected virtual void OnLeaving(bool toLeft) { }

    /// <summary>The panel is off the screen.</summary>
    protected abstract void OnLeft(bool toLeft);

    /// <summary>Members that log the start and end of every drag.</summary>
    protected virtual bool LogsDrags => false;

    float CanvasWidth => Node.Stage?.CanvasSize.X ?? Stage.DefaultCanvas.X;

    /// <summary>Canvas units per unit of the space the panel moves in.</summary>
    float ParentScale => Node.Parent?.WorldScale.X is { } s && s > 0 ? s : 1;

    protected override void Start()
    {
        iDiffMax = (int)CanvasWidth / 3;
        v3StartPos = Node.AnchoredPosition;
        scroll ??= Node.GetComponentsInChildren<ScrollView>().FirstOrDefault(s => s.Vertical);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (bEnded)
        {
            return;
        }
        if (LogsDrags)
        {
            Log.Info("Begin Drag");
        }
        _dragging = true;
        bVertical = MathF.Abs(e.Delta.X) < MathF.Abs(e.Delta.Y);
        if (scroll is not null)
        {
            scroll.Vertical = bVertical;
            if (bVertical && ForwardsToScroll)
            {
                scroll.OnBeginDrag(e);
            }
        }
        StopRoutine(_replacing);
        _replacing = null;
    }

    public void OnDrag(PointerEvent e)
    {
        if (bEnded || !_dragging)
        {
            return;
        }
        if (bVertical)
        {
            if (ForwardsToScroll)
            {
                scroll!.OnDrag(e);
            }
            return;
        }
        Node.AnchoredPosition = new Vector2(Node.AnchoredPosition.X + e.Delta.X / ParentScale, v3StartPos.Y);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (bEnded || !_dragging)
        {
            return;
        }
        _dragging = false;
        if (LogsDrags)
        {
            Log.Info("End Drag");
        }
        if (bVertical)
        {
            if (ForwardsToScroll)
            {
                scroll!.OnEndDrag(e);
            }
            return;
        }
        var x = Node.AnchoredPosition.X + e.Delta.X / ParentScale;
        var displacement = (x - v3StartPos.X) * ParentScale;
        if (Leaves(displacement, out var toLeft))
        {
            StartRoutine(quitting(toLeft));
        }
        else
        {
            _replacing = StartRoutine(Replacing());
        }
        if (scroll is not null)
        {
            scroll.Vertical = true;
        }
    }

    /// <summary>A scroll view on another node than the panel gets vertical drags from the panel; one on the panel gets them itself.</summary>
    bool ForwardsToScroll => scroll is not null && scroll.Node != Node;

    /// <summary>True when the displacement passes the threshold to the left (negative) or to the right.</summary>
    protected bool PastLeft(float displacement) => displacement < -iDiffMax;

    protected bool PastRight(float displacement) => displacement > iDiffMax;

    /// <summary>One of a pair: the left panel leaves only to the left, the right one only to the right.</summary>
    protected bool LeavesToItsSide(bool leftTab, float displacement, out bool toLeft)
    {
        toLeft = leftTab;
        return leftTab ? PastLeft(displacement) : PastRight(displacement);
    }

    /// <summary>Springs back to the rest position.</summary>
    public IEnumerator Replacing() => Slide(v3StartPos);

    /// <summary>Slides one canvas width off to the chosen side, then tells the member.</summary>
    public IEnumerator quitting(bool toLeft)
    {
        bEnded = true;
        OnLeaving(toLeft);
        var shift = CanvasWidth / ParentScale * (toLeft ? -1 : 1);
        yield return Slide(new Vector2(Node.AnchoredPosition.X + shift, v3StartPos.Y));
        OnLeft(toLeft);
    }

    IEnumerator Slide(Vector2 to)
    {
        var from = Node.AnchoredPosition;
        float elapsed = 0;
        while (elapsed <= Seconds)
        {
            yield return null;
            elapsed += Stage.DeltaTime;
            Node.AnchoredPosition = Vector2.Lerp(from, to, Math.Min(1, elapsed / Seconds));
        }
    }

    /// <summary>Puts a panel that has left back at its rest position, ready to be dragged again.</summary>
    public void Restore()
    {
        StopAllRoutines();
        _replacing = null;
        _dragging = false;
        Node.AnchoredPosition = v3StartPos;
        bEnded = false;
        if (scroll is not null)
        {
            scroll.Vertical = true;
        }
    }
}

/// <summary>
/// One of the sub-panels of a tab strip (<see cref="tabresizer"/>): leaves either way; leaving to the left shows the
/// next sub-tab, to the right the previous one; the panel hides itself once off the screen.
/// </summary>
public sealed class HomeDragabble : Dragabble
{
    public tabresizer? manager;

    protected override bool Leaves(float displacement, out bool toLeft)
    {
        toLeft = PastLeft(displacement);
        return toLeft || PastRight(displacement);
    }

    protected override void OnLeaving(bool toLeft) => manager?.SwitchTab(toLeft);

    protected override void OnLeft(bool toLeft) => Node.SetActive(false);

    /// <summary>Makes the panel swipeable between the sub-tabs of <paramref name="strip"/>.</summary>
    public static HomeDragabble Attach(Node panel, tabresizer strip)
    {
        var d = panel.AddComponent<HomeDragabble>();
        d.manager = strip;
        return d;
    }
}

/// <summary>The screen that owns a pair of swipeable settings panels: it switches to the named one.</summary>
public interface ISettingsTabs
{
    /// <summary>Shows "Settings" or "Profile".</summary>
    void clicTab(string str);
}

/// <summary>
/// One panel of the settings and profile pair: the left one leaves only to the left and then opens "Settings", the
/// right one only to the right and then opens "Profile". The scroll view comes from the layout and may be none.
/// </summary>
public sealed class SettingsDragabble : Dragabble
{
    public ISettingsTabs? manager;
    public bool bLeftTab;

    protected override bool LogsDrags => true;

    protected override bool Leaves(float displacement, out bool toLeft) => LeavesToItsSide(bLeftTab, displacement, out toLeft);

    protected override void OnLeft(bool toLeft) => manager?.clicTab(bLeftTab ? "Settings" : "Profile");

    /// <summary>Makes <paramref name="panel"/> one of the pair owned by <paramref name="owner"/>.</summary>
    public static SettingsDragabble Attach(Node panel, ISettingsTabs owner, bool leftTab, ScrollView? scroll = null)
    {
        var d = panel.AddComponent<SettingsDragabble>();
        d.manager = owner;
        d.bLeftTab = leftTab;
        d.scroll = scroll;
        return d;
    }
}

/// <summary>
/// The mixer's panel: leaves like a settings panel (the left one to the left, the right one to the right) and then
/// raises <see cref="PanelLeft"/>; the mixer shows it again (<see cref="Dragabble.Restore"/>) when its tab returns.
/// </summary>
public sealed class MusicDragabble : Dragabble
{
    public bool bLeftTab;

    /// <summary>Raised once the panel is off the screen.</summary>
    public Signal PanelLeft { get; private set; } = new();

    protected override bool LogsDrags => true;

    protected override bool Leaves(float displacement, out bool toLeft) => LeavesToItsSide(bLeftTab, displacement, out toLeft);

    protected override void OnLeft(bool toLeft) => PanelLeft.Invoke();
}
