/*
 * Fills in and closes the tip overlay. Awake collects the labels of both card placements and wires
 * the dismissing taps; show then picks one placement, writes the texts and has Settle position
 * them. Either the card's button or the veil destroys the whole overlay.
 */
using Halvo.Engine;

namespace Halvo.menu;

/// <summary>The tip shown the first time a tab is opened; it remembers itself so it never shows again for that tab.</summary>
public sealed partial class firstTuto : Component
{
    public List<Text> tmpTitle = [], tmpDescr = [];
    public Node? objTop, objBot;

    protected override void Awake()
    {
        objTop = Node.Find("Top");
        objBot = Node.Find("Bottom");
        tmpTitle = [];
        tmpDescr = [];
        foreach (var place in new[] { objTop, objBot })
        {
            if (place?.Find("Card/Title")?.GetComponent<Text>() is { } t)
            {
                tmpTitle.Add(t);
            }
            if (place?.Find("Card/Descr")?.GetComponent<Text>() is { } d)
            {
                tmpDescr.Add(d);
            }
            place?.Find("Card/OkButton")?.GetComponent<Button>()?.OnClick.AddListener(click);
        }
        Node.GetComponent<Button>()?.OnClick.AddListener(click);
    }

    public void show(string tutoname, bool isBop)
    {
        Log.Info("Show tuto " + tutoname);
        // Recorded on showing, not on dismissal, so changetab will not open this tip again even if
        // the application closes first.
        data.Prefs.SetInt(PrefKeys.Tuto(tutoname), 1);
        objTop?.SetActive(!isBop);
        objBot?.SetActive(isBop);
        foreach (var t in tmpTitle)
        {
            t.Value = MenuText.T("tuto/FirstTutoTitle/" + tutoname);
        }
        foreach (var d in tmpDescr)
        {
            d.Value = MenuText.T("tuto/FirstTutoDescr/" + tutoname);
        }
        // Runs after the texts are set, since Settle measures their heights.
        for (var i = 0; i < Math.Min(tmpTitle.Count, tmpDescr.Count); i++) Settle(tmpTitle[i], tmpDescr[i]);
    }

    public void click() => Node.Destroy();
}
