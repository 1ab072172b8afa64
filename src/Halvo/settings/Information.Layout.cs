/*
 * Builds the text page's node tree and fills its body. Open calls Build, then Show picks a
 * document and hands it to SetBody, which replaces the earlier paragraphs.
 */
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.settings;

public sealed partial class Information
{
    public const string RootName = "Information";

    /// <summary>The page: "SafeArea" with "Header" (BackButton, Title) and the body under "Scroll/Viewport/Content".</summary>
    static Node Build(Node parent)
    {
        var (root, safe) = LayoutKit.Page(parent, RootName, "");
        var scroll = Ui.Fill(safe, "Scroll", 0, 0, 0, Design.Size.HeaderHeight + Design.Space.M);
        var view = Ui.ScrollView(scroll, spacing: Design.Space.M);
        view.Content!.Require<VerticalLayoutGroup>().Padding = new Padding(Design.Space.Margin, Design.Space.Margin, 0, Design.Space.XL);
        // Added once the tree is complete, because Awake looks up the title, body and back button
        // by path.
        root.AddComponent<Information>();
        return root;
    }

    /// <summary>Replaces the body with the document's paragraphs and headings.</summary>
    void SetBody(string document)
    {
        if (txt is null) return;
        // Iterates over a copy, since destroying a node can change the child list.
        foreach (var old in txt.Children.ToList()) old.Destroy();
        var i = 0;
        foreach (var block in document.Split("\n\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The whole block becomes the heading, so a heading needs a blank line after it to
            // stay apart from its text.
            var heading = block.StartsWith("# ", StringComparison.Ordinal);
            var text = Ui.Label(txt.Add("Paragraph" + (i++).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                heading ? block[2..] : block.Replace("\n", " ", StringComparison.Ordinal),
                heading ? Design.Type.Heading : Design.Type.Caption,
                heading ? Design.Palette.Text : Design.Palette.TextSoft, TextAlign.Left, bold: heading);
            text.VAlign = TextVAlign.Top;
        }
    }
}
