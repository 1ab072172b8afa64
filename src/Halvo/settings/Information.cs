using Halvo.Engine;
using Halvo.Engine.Localization;

namespace Halvo.settings;

/// <summary>
/// The text page of the terms of use or of the privacy policy, documents delivered with the application in each
/// language ("Assets/texts/terms.en.txt"). A line starting with "# " is a heading; a blank line ends a paragraph.
/// </summary>
public sealed partial class Information : Component
{
    public Text? title;

    /// <summary>The body: one text per paragraph under the scroll content.</summary>
    public Node? txt;

    public string terms = "", privacy = "";

    /// <summary>A text page over <paramref name="parent"/> showing "Terms" or "Privacy".</summary>
    public static Information Open(Node parent, string str)
    {
        var page = Build(parent).Require<Information>();
        page.Show(str);
        return page;
    }

    protected override void Awake()
    {
        title = Node.Find("SafeArea/Header/Title")?.GetComponent<Text>();
        txt = Node.Find("SafeArea/Scroll/Viewport/Content");
        Node.Find("SafeArea/Header/BackButton")?.GetComponent<Button>()?.OnClick.AddListener(Close);
        terms = Document("terms");
        privacy = Document("privacy");
    }

    public void Show(string str)
    {
        var (body, term) = str switch
        {
            "Privacy" => (privacy, "menu/left/privacy"),
            "Terms" => (terms, "menu/left/terms"),
            _ => ((string?)null, ""),
        };
        if (title != null) title.Value = term.Length == 0 ? "" : Localizer.Instance.Text(term);
        if (body != null) SetBody(body);
    }

    public void Close() => Node.Destroy();

    /// <summary>The support e-mail with the debug log.</summary>
    public void ShowDebug() => special.SendDebug();

    /// <summary>A document in the current language, else in English; "" when neither can be read.</summary>
    public static string Document(string name)
    {
        var folder = Path.Combine(data.AssetsFolder, "texts");
        foreach (var code in new[] { Localizer.Instance.CurrentLanguageCode, "en" })
        {
            var path = Path.Combine(folder, name + "." + code + ".txt");
            try
            {
                if (File.Exists(path)) return File.ReadAllText(path).Replace("\r", "", StringComparison.Ordinal);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("text page " + path + ": " + e.Message);
            }
        }
        return "";
    }
}
