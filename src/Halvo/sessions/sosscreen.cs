using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sessions;

/// <summary>The SOS card: the SOS program's name, description and picture, and a button that plays its first session at once.</summary>
public sealed partial class sosscreen : Component
{
    protected override void Awake() =>
        Node.Find("StartSosButton")?.GetComponent<Button>()?.OnClick.AddListener(GoSos);

    protected override void Start()
    {
        var sos = data.ProgramType("SOS");
        if (sos is null)
        {
            return;
        }
        if (Node.Find("Title")?.GetComponent<Text>() is { } title)
        {
            title.Value = sos.name;
        }
        if (Node.Find("Descritpion")?.GetComponent<Text>() is { } descr)
        {
            descr.Value = sos.description;
        }
        LoadPicture();
    }

    // The card's panel may be hidden before its picture has faded in; it finishes when the card shows again.
    protected override void OnLiveChanged(bool live)
    {
        if (live && _started)
        {
            LoadPicture();
        }
    }

    bool _started;

    void LoadPicture()
    {
        _started = true;
        if (data.ProgramType("SOS") is { } sos && Node.Find("Icon/Image")?.GetComponent<Image>() is { Color.A: < 255 } img)
        {
            StartRoutine(MenuServices.LoadImage(sos.image, img));
        }
    }

    public void GoSos()
    {
        Log.Info("Start sos session");
        var first = data.ProgramType("SOS")?.sessions.FirstOrDefault();
        if (first is not null)
        {
            menumanager.Find(Stage)?.LoadSession(first, null);
        }
    }
}
