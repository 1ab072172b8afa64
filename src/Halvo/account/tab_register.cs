using Halvo.Engine;

namespace Halvo;

/// <summary>Switches the account screen between its first page, the sign-up form and the sign-in form.</summary>
public sealed partial class tab_register : Component
{
    public Node? First, Register, Login, Header;
    public Text? tmpRegister, tmpLogin;
    public Rgba coloff = Design.Palette.TextFaint, colon = Design.Palette.Text;

    /// <summary>The panel shown now: "Register", "Login" or "Back" (the first page).</summary>
    public string Current { get; private set; } = "Back";

    protected override void Start() => clickTab("Back");

    public void clickTab(string str)
    {
        First?.SetActive(false);
        Register?.SetActive(false);
        Login?.SetActive(false);
        Header?.SetActive(true);
        if (tmpRegister != null) tmpRegister.Color = coloff;
        if (tmpLogin != null) tmpLogin.Color = coloff;
        switch (str)
        {
            case "Register":
                Register?.SetActive(true);
                if (tmpRegister != null) tmpRegister.Color = colon;
                FocusFirstField(Register);
                break;
            case "Login":
                Login?.SetActive(true);
                if (tmpLogin != null) tmpLogin.Color = colon;
                FocusFirstField(Login);
                break;
            case "Back":
                Header?.SetActive(false);
                First?.SetActive(true);
                // From the keyboard, the focus goes back to the button that opened the form left.
                if (Stage.Keyboard.RingShown && First?.Find(Current == "Login" ? "LoginLink" : "EmailButton") is { } opener && Current != "Back")
                {
                    Stage.Keyboard.Focus(opener);
                }
                break;
        }
        Current = str;
    }

    /// <summary>A form opens with the caret in its first field, as a desktop form does.</summary>
    static void FocusFirstField(Node? panel)
    {
        if (panel?.GetComponentInChildren<InputField>() is { } field && field.Node.IsLive) field.ActivateInputField();
    }
}
