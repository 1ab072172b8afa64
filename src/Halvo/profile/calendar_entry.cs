using Halvo.Engine;

namespace Halvo.profile;

/// <summary>A day cell of the profile's calendar: a tap lists that day's sessions.</summary>
public sealed class calendar_entry : Component
{
    public profil_manager? manager;
    public DateTime date;

    protected override void Start()
    {
        var button = Node.GetComponent<Button>() ?? Node.AddComponent<Button>();
        button.OnClick.AddListener(() => manager?.clickDate(date));
    }
}
