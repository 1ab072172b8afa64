namespace Halvo.Engine;

/// <summary>A screen that handles the links tapped in its texts.</summary>
public interface ILinkTarget
{
    void linkClicked(string str);
}

/// <summary>
/// Turns a tap on a link span of its node's text into a call of the targets with the link's id. A tap beside the
/// links does nothing; the text takes the pointer so the tap reaches this listener. From the keyboard each link is a
/// stop of Tab (the arrows go from one to the next too), the ring round it, and Enter or Space follows it.
/// </summary>
public sealed class tmp_Click_Listener : Component, IPointerClickHandler, IFocusable, IFocusEntered, IFocusArea
{
    public Text? text;
    int _chosen;

    /// <summary>The targets set by the layout (the help screen, the sign-in form); either may be absent.</summary>
    public ILinkTarget? faq, login;

    protected internal override void Awake()
    {
        text ??= Node.GetComponent<Text>();
        if (text != null) text.RaycastTarget = true;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (text?.LinkAt(e.Position) is not { } id) return;
        Follow(id);
    }

    void Follow(string id)
    {
        faq?.linkClicked(id);
        login?.linkClicked(id);
    }

    int Count => text?.Links.Count ?? 0;

    bool IFocusable.CanFocus => Enabled && Count > 0;

    void IFocusEntered.FocusEntered(bool backwards) => _chosen = backwards ? Count - 1 : 0;

    RectF? IFocusArea.FocusArea => text?.LinkBox(Math.Clamp(_chosen, 0, Math.Max(0, Count - 1)));

    bool IFocusable.OnFocusedKey(Key key, bool ctrl, bool shift)
    {
        if (Count == 0) return false;
        _chosen = Math.Clamp(_chosen, 0, Count - 1);
        var step = key switch
        {
            Key.Tab => shift ? -1 : 1,
            Key.Right or Key.Down => 1,
            Key.Left or Key.Up => -1,
            _ => 0,
        };
        if (key is Key.Enter or Key.Space)
        {
            Follow(text!.Links[_chosen].Id);
            return true;
        }
        // Past the first or the last link the key goes on to the next widget.
        if (step == 0 || _chosen + step < 0 || _chosen + step >= Count) return false;
        _chosen += step;
        Stage?.RequestRedraw();
        return true;
    }
}
