using System.Globalization;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sleep;

/// <summary>
/// The set-up of a free meditation, the "Timer" panel of the meditation tab: a duration of 5 to 60 minutes
/// (typed, or stepped by five), a bell at the end, a bell at every whole minute, the breathing guide, and the
/// start button that opens the timer. With the keyboard on the duration, Up and Down step it as the buttons do.
/// </summary>
public sealed partial class freemeditation : Component, IScreenKeyHandler
{
    public const int MinMinutes = 5, MaxMinutes = 60, DefaultMinutes = 15, Step = 5;

    public int iTime = DefaultMinutes;
    public bool bBellEnd = true, bBellMinute, bBreathing;
    public InputField fieldTime = null!;
    public Toggle imgBellEnd = null!, imgBellMinute = null!, imgBellBreathing = null!;

    // The panel is part of a tab template: a copy binds its own controls.
    protected override void Awake()
    {
        fieldTime = Node.Get("Header/Dial/Field").Require<InputField>();
        imgBellEnd = Option("BellEnd", "End");
        imgBellMinute = Option("BellMinute", "Minute");
        imgBellBreathing = Option("Breathing", "Breathing");
        fieldTime.OnEndEdit.AddListener(changeTime);
        Node.Get("Header/Dial").Require<Button>().OnClick.AddListener(clickCHangeTimer);
        Node.Get("Header/Less").Require<Button>().OnClick.AddListener(() => StepTime(-1));
        Node.Get("Header/More").Require<Button>().OnClick.AddListener(() => StepTime(1));
        Node.Get("StartButton").Require<Button>().OnClick.AddListener(clickStart);
    }

    Toggle Option(string row, string word)
    {
        var toggle = Node.Get("List/" + row).Require<Toggle>();
        toggle.OnValueChanged.AddListener(_ => clickSettings(word));
        return toggle;
    }

    protected override void Start()
    {
        iTime = DefaultMinutes;
        bBellEnd = true;
        bBellMinute = false;
        bBreathing = false;
        fieldTime.SetTextWithoutNotify(Int(iTime));
        clickSettings("");
    }

    /// <summary>"End", "Minute" or "Breathing" flips that option; any call shows the three as they are.</summary>
    public void clickSettings(string str)
    {
        switch (str)
        {
            case "End": bBellEnd = !bBellEnd; break;
            case "Minute": bBellMinute = !bBellMinute; break;
            case "Breathing": bBreathing = !bBreathing; break;
        }
        imgBellEnd.SetIsOnWithoutNotify(bBellEnd);
        imgBellMinute.SetIsOnWithoutNotify(bBellMinute);
        imgBellBreathing.SetIsOnWithoutNotify(bBreathing);
    }

    /// <summary>Empties the duration field and gives it the keyboard.</summary>
    public void clickCHangeTimer()
    {
        fieldTime.SetTextWithoutNotify("");
        fieldTime.ActivateInputField();
    }

    /// <summary>The typed duration, kept within 5..60; an empty or unreadable text puts the current one back.</summary>
    public void changeTime(string str)
    {
        if (int.TryParse(str.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var minutes))
        {
            iTime = Math.Clamp(minutes, MinMinutes, MaxMinutes);
        }
        fieldTime.SetTextWithoutNotify(Int(iTime));
    }

    /// <summary>Five minutes more (<paramref name="direction"/> 1) or less (-1), to the next multiple of five.</summary>
    public void StepTime(int direction)
    {
        var next = direction > 0 ? (iTime / Step + 1) * Step : (iTime + Step - 1) / Step * Step - Step;
        iTime = Math.Clamp(next, MinMinutes, MaxMinutes);
        fieldTime.SetTextWithoutNotify(Int(iTime));
    }

    public bool OnScreenKey(Key key, bool ctrl, bool shift)
    {
        if (key is not (Key.Up or Key.Down) || Stage.Keyboard.Focused != fieldTime.Node)
        {
            return false;
        }
        // What was typed so far counts, then the step.
        changeTime(fieldTime.Text);
        StepTime(key == Key.Up ? 1 : -1);
        return true;
    }

    public void clickStart()
    {
        // A duration still being typed counts as typed.
        if (fieldTime.IsFocused)
        {
            fieldTime.DeactivateInputField();
        }
        menumanager.Find(Stage)?.FreeMeditation(iTime, bBellEnd, bBellMinute, bBreathing);
    }

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}
