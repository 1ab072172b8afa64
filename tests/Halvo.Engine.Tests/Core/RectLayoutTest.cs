/*
 * Checks how a node's rectangle follows from its anchors, pivot, position, size and scale, on
 * nodes that are not on any stage. World coordinates start at the lower left with y pointing up,
 * and a root is placed against the canvas, whose centre is (540, 960). The numbers are whole or
 * halves, so results are compared without a tolerance.
 */
using System.Numerics;

namespace Halvo.Engine.Tests;

public class RectLayoutTest
{
    // The parent is a 400 x 200 box whose lower-left corner is at (100, 300) on the canvas.
    [Theory]
    //          anchorMin   anchorMax   pivot        position    sizeDelta    scale  expected world rect
    [InlineData(.5f, .5f,   .5f, .5f,   .5f, .5f,    0, 0,       100, 50,     1,     250, 375, 100, 50)]
    [InlineData(.5f, .5f,   .5f, .5f,   .5f, .5f,    30, -20,    100, 50,     1,     280, 355, 100, 50)]
    [InlineData(0, 0,       1, 1,       .5f, .5f,    0, 0,       0, 0,        1,     100, 300, 400, 200)]
    [InlineData(0, 0,       1, 1,       .5f, .5f,    5, 0,       -40, -20,    1,     125, 310, 360, 180)]
    [InlineData(0, 1,       0, 1,       0, 1,        20, -30,    60, 40,      1,     120, 430, 60, 40)]
    [InlineData(1, 0,       1, 0,       1, 0,        0, 0,       60, 40,      1,     440, 300, 60, 40)]
    [InlineData(0, 1,       1, 1,       .5f, 1,      0, 0,       -100, 50,    1,     150, 450, 300, 50)]
    [InlineData(.5f, .5f,   .5f, .5f,   .5f, .5f,    0, 0,       100, 50,     2,     200, 350, 200, 100)]
    [InlineData(.5f, .5f,   .5f, .5f,   0, 0,        0, 0,       100, 50,     2,     300, 400, 200, 100)]
    [InlineData(.5f, .5f,   .5f, .5f,   1, 1,        0, 0,       100, 50,     .5f,   250, 375, 50, 25)]
    public void TheRectFollowsAnchorsPivotPositionSizeAndScale(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float scale, float x, float y, float w, float h)
    {
        // With anchor and pivot at zero, AnchoredPosition is the lower-left corner itself.
        var parent = new Node("Parent") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(100, 300), SizeDelta = new(400, 200) };
        var node = parent.Add("Node");
        node.AnchorMin = new(minX, minY);
        node.AnchorMax = new(maxX, maxY);
        node.Pivot = new(pivotX, pivotY);
        node.AnchoredPosition = new(posX, posY);
        // SizeDelta is added to the span between the anchors. In the fourth row the anchors span
        // 400 x 200, so -40, -20 gives 360 x 180; the centre moves by 5 to x = 305, and the left
        // edge is 305 - 180 = 125.
        node.SizeDelta = new(sizeX, sizeY);
        // Scaling keeps the pivot point in place: a 100 wide box at scale 2 starts at 200 with a
        // centred pivot at x = 300, but at 300 with its pivot on the left.
        node.Scale = new(scale);
        Assert.Equal(new RectF(x, y, w, h), node.WorldRect);
    }

    [Fact]
    public void AParentsScaleAppliesToItsChildrenAroundTheParentsPivot()
    {
        var parent = new Node("Parent") { SizeDelta = new(200, 100), Scale = new(2) }; // centred on the canvas
        var child = parent.Add("Child");
        child.Anchor = Vector2.One;
        child.Pivot = Vector2.One;
        child.SizeDelta = new(20, 10);
        // 200 x 100 doubled is 400 x 200, and half of that below and left of (540, 960) gives
        // (340, 860).
        Assert.Equal(new RectF(340, 860, 400, 200), parent.WorldRect);
        // The child hangs from the parent's upper-right corner at (740, 1060), and its 20 x 10 is
        // doubled to 40 x 20.
        Assert.Equal(new RectF(700, 1040, 40, 20), child.WorldRect);
        Assert.Equal(new Vector2(2), child.WorldScale);
        Assert.Equal(child.WorldRect.Center, child.ToWorld(child.LocalRect.Center));
        Assert.Equal(child.LocalRect.Center, child.ToLocal(child.WorldRect.Center));
    }

    [Fact]
    public void SettingSizeAccountsForStretchedAnchors()
    {
        var parent = new Node("Parent") { SizeDelta = new(400, 200) };
        var child = parent.Add("Child").Stretch(10, 20, 30, 40);
        // The first and third margins reduce the width, 400 - 10 - 30 = 360; the second and fourth
        // reduce the height, 200 - 20 - 40 = 140.
        Assert.Equal(new Vector2(360, 140), child.Size);
        child.Size = new Vector2(100, 50);
        // The anchors still span the parent, so the setter stores the difference: 100 - 400 = -300
        // and 50 - 200 = -150.
        Assert.Equal(new Vector2(-300, -150), child.SizeDelta);
        Assert.Equal(new Vector2(100, 50), child.Size);
    }
}
