using System.Collections;
using Halvo.Engine;

namespace Halvo;

/// <summary>
/// The loading scene's time-out: when the start has not arrived anywhere after 8 seconds (moved later for each
/// icon that must be downloaded), shows the failure panel, which offers to contact support, counts the event in
/// "ErrorLoadAmount" and reports it. The load itself goes on.
/// </summary>
public sealed class loadtimebackup : Component
{
    public const double TimeOutSeconds = 8;

    /// <summary>The failure panel, hidden until the time-out; pressing it contacts support.</summary>
    public Node? tFail;

    /// <summary>Engine time after which the panel is shown.</summary>
    public double fTimeOut;

    public bool HasTimedOut { get; private set; }

    protected override void Start()
    {
        fTimeOut = Stage.Time + TimeOutSeconds;
        tFail?.SetActive(false);
        StartRoutine(Watch());
    }

    /// <summary>Moves the time-out later (an icon download during the start).</summary>
    public void Extend(double seconds) => fTimeOut += seconds;

    IEnumerator Watch()
    {
        // Sleeps until the deadline, which may have moved meanwhile.
        while (Stage.Time <= fTimeOut)
            yield return Wait.Seconds(Math.Max(fTimeOut - Stage.Time, 0) + 1e-3);
        TimeOut();
    }

    void TimeOut()
    {
        fTimeOut += 10000;
        HasTimedOut = true;
        if (tFail != null)
        {
            tFail.SetActive(true);
            var button = tFail.GetComponent<Button>();
            button?.OnClick.RemoveAllListeners();
            button?.OnClick.AddListener(ContactUs);
        }
        var prefs = data.Prefs;
        prefs.SetInt(PrefKeys.ErrorLoadAmount, prefs.HasKey(PrefKeys.ErrorLoadAmount) ? prefs.GetInt(PrefKeys.ErrorLoadAmount) + 1 : 1);
        Analytics.CustomEvent(AnalyticsEvents.LoadingTimeOut);
    }

    /// <summary>Opens the support ticket page.</summary>
    public void ContactUs() => special.SendEmail(false);
}
