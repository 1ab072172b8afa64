/*
 * Builds each banner under one stretched root on the test's stage, steps the host, then measures
 * the wrapped text against the pill and the pill's YMax against the root's.
 */
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.Tests.menu;

/// <summary>The connectivity banners keep their words inside their pill, in both languages.</summary>
public sealed class BannerTest(BackEnd back) : MenuTestBase(back)
{
    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public void A_banner_pill_holds_its_lines_with_room_above_and_below(string language)
    {
        using var _ = InLanguage(language);
        var root = new Node("Screen");
        root.Stretch();
        Host.Stage.AddRoot(root);
        // The two banners, and a longer text that wraps in both languages.
        foreach (var term in new[] { "menu/offline banner", "menu/online banner", "menu/You're not connected alert" })
        {
            var banner = menumanager.BuildBanner(root, "Banner", term, Design.Palette.Rose);
            Host.Step();
            var pill = banner.Find("Pill")!.WorldRect;
            var label = banner.Find("Pill/Text")!;
            // The height is asked for at the label's own width, so wrapped lines count;
            // WorldScale.Y brings it to the units of the pill's WorldRect.
            var lines = label.GetComponent<Text>()!.PreferredHeightFor(label.Size.X) * label.WorldScale.Y;
            // The difference is both margins together, hence twice Space.S.
            Assert.True(pill.H - lines >= 2 * Design.Space.S, $"{language} '{term}': {lines:0} of text in a pill {pill.H:0} high");
            Assert.True(pill.YMax <= root.WorldRect.YMax, $"{language} '{term}': the pill leaves the screen");
            banner.Destroy();
        }
    }
}
