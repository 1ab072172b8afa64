using System.Globalization;
using Halvo.Engine;

namespace Halvo.menu;

/// <summary>Makes its objects visible when it is created (layouts keep some parts hidden while editing).</summary>
public sealed class activator : Component
{
    public List<Node> obj = [];

    protected override void Awake()
    {
        foreach (var o in obj)
        {
            o.SetActive(true);
        }
    }
}

/// <summary>Hides its own object when its screen starts: the element belongs to the phone build of another platform only.</summary>
public sealed class activeifios : Component
{
    protected override void Start() => Node.SetActive(false);
}

/// <summary>The dark screen shown while the phone is put down: the local time and a copy of a remaining-time label.</summary>
public sealed class managedarkscreen : Component
{
    public Text? tmptime, tmptimeleft, tmptimelefttocopy;
    string _shownTime = "";

    protected override void Start() => StartRoutine(EveryFrame());

    System.Collections.IEnumerator EveryFrame()
    {
        while (true)
        {
            Refresh();
            // A quarter of a second is finer than either label changes, and lets the idle screen sleep between.
            yield return Wait.Seconds(0.25);
        }
    }

    /// <summary>Copies the remaining time and shows the local time as "HH:mm"; texts only change when they differ.</summary>
    public void Refresh()
    {
        if (tmptimeleft is not null && tmptimelefttocopy is not null)
        {
            tmptimeleft.Value = tmptimelefttocopy.Value;
        }
        var now = data.LocalNow().ToString("HH:mm", CultureInfo.InvariantCulture);
        if (tmptime is not null && now != _shownTime)
        {
            _shownTime = now;
            tmptime.Value = now;
        }
    }
}
