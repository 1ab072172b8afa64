using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;

namespace Halvo.sounds;

// The sleep timer: a black layer over the window, and the sounds stopped after the chosen minutes.
public sealed partial class MusicManager
{
    public const int MinMinutes = 2, MaxMinutes = 99, DefaultMinutes = 15;

    /// <summary>Seconds over which the sounds fade out before the timer's end, when the user chose it.</summary>
    public const float FadeSeconds = 30;

    // Fade steps: each one is ramped by the audio engine, so a few a second sound as one smooth fade.
    const float FadeStep = 0.25f;

    public int iMinutes = DefaultMinutes;

    /// <summary>The black layer while the timer runs or after it ended (until tapped); null otherwise.</summary>
    Node? _blackScreen;
    InputField? _fieldMinutes;
    Toggle? _fadeToggle;
    Node? _timerPanel;
    TimerHandle? _end, _fadeStart, _hint;
    Routine? _fading;
    double _endsAt;

    /// <summary>Whether the sounds fade out over the last 30 seconds (remembered); otherwise they stop at once.</summary>
    public bool bFadeOut
    {
        get => data.Prefs.HasKey(PrefKeys.SoundTimerFade) && data.Prefs.GetInt(PrefKeys.SoundTimerFade) == 1;
        set
        {
            if (value)
            {
                data.Prefs.SetInt(PrefKeys.SoundTimerFade, 1);
            }
            else
            {
                data.Prefs.DeleteKey(PrefKeys.SoundTimerFade);
            }
        }
    }

    /// <summary>True while the timer counts down.</summary>
    public bool IsSleeping => _end is not null;

    void BindTimerPanel(Node panel)
    {
        _timerPanel = panel;
        _fieldMinutes = panel.Get("Card/FieldMinutes").Require<InputField>();
        _fadeToggle = panel.Get("Card/FadeToggle").Require<Toggle>();
        _fadeToggle.OnValueChanged.AddListener(on => bFadeOut = on);
        panel.Get("Card/CloseButton").Require<Button>().OnClick.AddListener(CloseClock);
        // A tap on the veil around the card ends the editing too.
        panel.Get("Veil").Require<Button>().OnClick.AddListener(CloseClock);
    }

    /// <summary>Opens the timer's settings with the minutes in the field, ready to type.</summary>
    public void GoClock()
    {
        if (_timerPanel is null || _fieldMinutes is null)
        {
            return;
        }
        _timerPanel.SetActive(true);
        _fadeToggle?.SetIsOnWithoutNotify(bFadeOut);
        _fieldMinutes.Text = iMinutes.ToString(CultureInfo.InvariantCulture);
        _fieldMinutes.OnEndEdit.RemoveAllListeners();
        _fieldMinutes.OnEndEdit.AddListener(_ => ChangeTime(_fieldMinutes));
        _fieldMinutes.ActivateInputField();
    }

    void CloseClock()
    {
        if (_fieldMinutes is { } field)
        {
            ChangeTime(field);
            field.OnEndEdit.RemoveAllListeners();
        }
        _timerPanel?.SetActive(false);
    }

    /// <summary>The minutes typed, clamped to 2..99; an empty field leaves them as they were.</summary>
    public void ChangeTime(InputField field)
    {
        if (field.Text.Length == 0 || !int.TryParse(field.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var minutes))
        {
            return;
        }
        iMinutes = Math.Clamp(minutes, MinMinutes, MaxMinutes);
        field.SetTextWithoutNotify(iMinutes.ToString(CultureInfo.InvariantCulture));
        if (_txtMinutes is not null)
        {
            _txtMinutes.Value = iMinutes.ToString(CultureInfo.InvariantCulture);
        }
        field.OnEndEdit.RemoveAllListeners();
    }

    /// <summary>Starts the timer: the black layer, the screen kept awake, the sounds stopped after the minutes.</summary>
    public void GoSleep()
    {
        StopSleep();
        _blackScreen = BlackTemplate!.Clone(null, keepName: true);
        Stage.AddModal(_blackScreen);
        _blackScreen.SetActive(true);
        _blackScreen.Get("BlackScreen").Require<Button>().OnClick.AddListener(StopSleep);
        PlayerServices.KeepScreenOn(true);
        var seconds = iMinutes * 60.0;
        _endsAt = Stage.TimeNow + seconds;
        _end = Invoke(EndSession, seconds);
        if (bFadeOut)
        {
            _fadeStart = Invoke(() => _fading = StartRoutine(FadeOutAll()), Math.Max(0, seconds - FadeSeconds));
        }
        ShowHint();
        special.ShowMessage(MenuText.T("Sounds/Put your phone down").Replace("%minute%", iMinutes.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    /// <summary>A tap on the black layer: the timer stops and the layer goes; sounds that were stopped stay so.</summary>
    public void StopSleep()
    {
        _end?.Cancel();
        _fadeStart?.Cancel();
        _hint?.Cancel();
        _end = _fadeStart = _hint = null;
        if (_fading is not null)
        {
            StopRoutine(_fading);
            _fading = null;
            foreach (var m in Active())
            {
                PlayerOf(m)?.SetVolume(m.volume);
            }
        }
        if (_blackScreen is not null)
        {
            _blackScreen.Destroy();
            _blackScreen = null;
            PlayerServices.KeepScreenOn(false);
        }
    }

    /// <summary>The timer's end: every sound stops (they stay selected); the black layer stays until tapped.</summary>
    public void EndSession()
    {
        _end = _fadeStart = null;
        _hint?.Cancel();
        _hint = null;
        _fading = null;
        PlayerServices.KeepScreenOn(false);
        foreach (var m in Active())
        {
            RemoveMusicPlayer(m);
        }
        ShowHint();
    }

    // The players' volumes go down to nothing over the last seconds; the sounds' own volumes stay for the next time.
    IEnumerator FadeOutAll()
    {
        var left = FadeSeconds;
        while (left > 0)
        {
            left = Math.Max(0, left - FadeStep);
            foreach (var m in Active())
            {
                PlayerOf(m)?.SetVolume(m.volume * left / FadeSeconds);
            }
            yield return Wait.Seconds(FadeStep);
        }
    }

    // One faint line on the black layer: the minutes left (updated each minute), or that the sounds have stopped.
    void ShowHint()
    {
        if (_blackScreen?.Find("BlackScreen/Hint")?.GetComponent<Text>() is not { } hint)
        {
            return;
        }
        if (_end is null)
        {
            hint.Value = MenuText.T("Sounds/Stopped hint");
            return;
        }
        var left = (int)Math.Ceiling((_endsAt - Stage.TimeNow) / 60 - 1e-6);
        hint.Value = MenuText.T("Sounds/Sleeping hint").Replace("%minute%", Math.Max(1, left).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var toNextMinute = (_endsAt - Stage.TimeNow) - ((left - 1) * 60.0);
        _hint = Invoke(ShowHint, Math.Max(1, toNextMinute));
    }
}
