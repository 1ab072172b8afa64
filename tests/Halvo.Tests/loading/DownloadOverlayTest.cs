/*
 * Checks the download overlay: how a fraction becomes a label and a bar width, and how Cancel ends
 * the work behind it. The overlay is given the component whose routines it must stop, or null when
 * there is none.
 */
using System.Collections;
using System.Numerics;
using Halvo.Engine;

namespace Halvo.Tests.loading;

public sealed class DownloadOverlayTest : StartupTestBase
{
    /// <summary>
    /// Its routine sets Finished after ten seconds, so the flag tells whether the routine survived
    /// the cancel.
    /// </summary>
    sealed class Manager : Component
    {
        public bool Finished;

        public IEnumerator Work()
        {
            yield return Wait.Seconds(10);
            Finished = true;
        }
    }

    /// <summary>
    /// The bar is 1000 wide when full, so 0.333 gives a width of 333 and the label 33%.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%", 500f)]
    [InlineData(0f, "0%", 0f)]
    [InlineData(1f, "100%", 1000f)]
    [InlineData(0.333f, "33%", 333f)]
    public void The_overlay_shows_the_fraction_as_a_percentage_and_a_bar(float f, string text, float width)
    {
        NewHost(Nowhere);
        var overlay = global::Halvo.loading.Show(Stage, null);
        overlay.UpdatePourcent(f);
        Assert.Equal(text, overlay.tmpPourcent!.Value);
        Assert.Equal(new Vector2(width, 25), overlay.rectProgress!.SizeDelta);
        Assert.Same(overlay.rectProgress, overlay.Node.Find("Panel/Progress"));
    }

    [Fact]
    public void Cancel_stops_the_managers_routines_and_removes_the_overlay()
    {
        NewHost(Nowhere);
        var node = new Node("menumanager");
        var manager = node.AddComponent<Manager>();
        Stage.AddRoot(node);
        manager.StartRoutine(manager.Work());
        var overlay = global::Halvo.loading.Show(Stage, manager);
        Host.Frame();
        Host.Click("Loading/Panel/CancelButton");
        Assert.True(overlay.Node.IsDestroyed);
        // Eleven seconds is past the ten-second wait, so a routine still running would have set
        // Finished by now.
        Host.Advance(11, frame: 0.5);
        Assert.False(manager.Finished);
    }
}
