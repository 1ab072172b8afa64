/*
 * Runs three small view components on a headless stage and checks what they do to their nodes. The
 * clock test fixes Now, wires the labels, steps the host and reads the texts back; the other test
 * sets up active and inactive nodes and checks which are showing after one frame.
 */
using Halvo.Engine;
using Halvo.menu;
using Halvo.Tests.core;

namespace Halvo.Tests.menu;

/// <summary>The small helpers layouts use: the dark screen's clock, the activator, the other-platform hider.</summary>
public sealed class ViewHelpersTest : StoreTestBase
{
    readonly HeadlessHost _host = new();

    [Theory]
    [InlineData(7, 5, "07:05")]
    [InlineData(0, 0, "00:00")]
    [InlineData(23, 59, "23:59")]
    [InlineData(13, 9, "13:09")]
    public void The_dark_screen_shows_the_local_time_and_copies_the_time_left(int h, int m, string shown)
    {
        // The time is set before the component runs its first frames. The 30 seconds do not appear
        // in the text, and hours and minutes are padded to two digits, so 7 and 5 give 07:05.
        Now = new DateTime(2026, 3, 10, h, m, 30, DateTimeKind.Local);
        var root = new Node("Dark");
        var dark = root.AddComponent<managedarkscreen>();
        dark.tmptime = Ui.AddLabel(root, "Time", "");
        dark.tmptimeleft = Ui.AddLabel(root, "Left", "");
        dark.tmptimelefttocopy = Ui.AddLabel(root, "Source", "12:00");
        _host.Stage.AddRoot(root);
        _host.Step(2);

        Assert.Equal(shown, dark.tmptime.Value);
        Assert.Equal("12:00", dark.tmptimeleft.Value);
        // Changing the source after the first copy shows that the text is copied repeatedly, not
        // just at the start.
        dark.tmptimelefttocopy.Value = "11:59";
        _host.Advance(0.5);
        Assert.Equal("11:59", dark.tmptimeleft.Value);
    }

    [Fact]
    public void The_activator_shows_its_objects_and_the_other_platform_element_hides()
    {
        var root = new Node("Screen");
        var a = root.Add("A");
        var b = root.Add("B");
        // Both nodes begin inactive, so being active after the step can only come from the
        // activator.
        a.SetActive(false);
        b.SetActive(false);
        var template = root.Add("Template");
        template.AddComponent<activator>().obj = [a, b];
        var clone = template.Clone();
        clone.Name = "Copy";
        var ios = root.Add("AppleOnly");
        ios.AddComponent<activeifios>();
        _host.Stage.AddRoot(root);
        _host.Step();

        Assert.True(a.ActiveSelf && b.ActiveSelf);
        // The node was active when added; its own component hides it on the platform the tests run
        // on.
        Assert.False(ios.ActiveSelf);
    }
}
