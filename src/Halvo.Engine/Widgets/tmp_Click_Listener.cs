namespace Halvo.Engine;

/// <summary>A screen that handles the links tapped in its texts.</summary>
public interface ILinkTarget
{
    void linkClicked(string str);
}

/// <summary>
/// Turns a tap on a link span of its node's text into a call of the targets with the link's id. A tap beside the
/// links does nothing; the text takes the pointer so the tap reaches this listener.
/// </summary>
public sealed class tmp_Click_Listener : Component, IPointerClickHandler
{
    public Text? text;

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
        faq?.linkClicked(id);
        login?.linkClicked(id);
    }
}
