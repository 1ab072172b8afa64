#pragma warning disable CS8981
using System.Globalization;
using System.Numerics;
using Halvo.Engine;

namespace Halvo.menu;

/// <summary>The download overlay shown while a session's audio is fetched: a bar, a percentage and a cancel button.</summary>
public sealed partial class loading : Component
{
    public Node? rectProgress;
    public Text? tmpPourcent;
    public menumanager? manager;

    /// <summary>Full width of the bar, in canvas units.</summary>
    public const float BarWidth = 1000;

    protected override void Awake()
    {
        rectProgress = Node.Find("Progress");
        tmpPourcent = Node.Find("Progress/Text")?.GetComponent<Text>();
        Node.Find("CancelButton")?.GetComponent<Button>()?.OnClick.AddListener(Cancel);
    }

    public void UpdatePourcent(float f)
    {
        if (tmpPourcent is not null)
        {
            tmpPourcent.Value = (f * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
        }
        if (rectProgress is not null)
        {
            rectProgress.SizeDelta = new Vector2(f * BarWidth, 25);
        }
    }

    /// <summary>Abandons the load: the main menu's routines stop, nothing is written, no player opens.</summary>
    public void Cancel()
    {
        manager?.StopAllRoutines();
        manager?.CancelStream();
        Node.Destroy();
    }
}
