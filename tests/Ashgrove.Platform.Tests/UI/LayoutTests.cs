/*
 * Checks how Canvas and UIRect turn anchors, pivots and offsets into rectangles, and how elements
 * become overlay commands. Rect is in canvas units, measured against a 1920 by 1080 reference, and
 * ScreenRect is that rectangle multiplied by the canvas's ScaleFactor. Y grows downwards, so the
 * minimum edges are left and top. Layout and commands are read after a step, while the offset test
 * needs only a bare UIRect.
 */
using System.Numerics;
using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    public void Canvas_ScalesFromReference_AtSameAspect(int w, int h, float expected)
    {
        using var f = new UiFixture(w, h);
        f.Host.Step();
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        // The scale changes but the size in units does not: 1280 / (2/3) is 1920 again, so layouts
        // keep their numbers on each of these screens.
        Assert.Equal(1920f, f.Canvas.Size.X, 2);
        Assert.Equal(1080f, f.Canvas.Size.Y, 2);
    }

    [Fact]
    public void Canvas_OtherAspect_BlendsWidthAndHeightInLogSpace()
    {
        using var f = new UiFixture(1280, 1024);
        f.Host.Step();
        // 2^((log2(1280/1920) + log2(1024/1080)) / 2)
        float expected = MathF.Sqrt(1280f / 1920f * (1024f / 1080f));
        // The mean of two logarithms is the logarithm of the geometric mean, hence the square root
        // above: the ratios 0.667 and 0.948 give about 0.795.
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    public void FixedSizeElement_PinnedToCorner_KeepsItsShape(int w, int h)
    {
        using var f = new UiFixture(w, h);
        // A 200 x 100 button 20 units in from the bottom-right corner.
        var go = f.Element("Corner", Vector2.One, new Vector2(-20, -20), new Vector2(200, 100), pivot: Vector2.One);
        go.AddComponent<Image>();
        var stretched = f.Host.Create("Back", f.Canvas.GameObject).AddComponent<UIRect>();
        // Unlike the fixed-size corner element, this one must fill the screen exactly, whatever
        // its aspect.
        stretched.StretchToParent();
        f.Host.Step();

        float s = f.Canvas.ScaleFactor;
        var r = go.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal(200f * s, r.Width, 2);
        Assert.Equal(100f * s, r.Height, 2);
        Assert.Equal(2f, r.Width / r.Height, 3); // never stretched by the screen's aspect
        // The margin scales with the element: at 1280 by 720 the 20 units become 13.33 pixels,
        // which puts the right edge at about 1266.67.
        Assert.Equal(w - 20f * s, r.Max.X, 2);
        Assert.Equal(h - 20f * s, r.Max.Y, 2);
        Assert.Equal(new Rect(0, 0, w, h), stretched.ScreenRect);
    }

    [Fact]
    public void StretchedChild_WithOffsets_FollowsParentAndInsets()
    {
        using var f = new UiFixture(1280, 720);
        var parent = f.Element("Box", new Vector2(0.5f), Vector2.Zero, new Vector2(600, 400));
        var child = f.Host.Create("Inner", parent).AddComponent<UIRect>();
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = new Vector2(1f, 0.5f); // top half
        // Offsets are added to the anchored edges. The parent spans 660 to 1260 across, so the
        // width is 600 - 10 - 10 = 580; its top half is 200 high, and the inset at the top leaves
        // 190.
        child.OffsetMin = new Vector2(10, 10);
        child.OffsetMax = new Vector2(-10, 0);
        f.Host.Step();

        var p = parent.GetComponent<UIRect>()!.Rect;
        Assert.Equal(new Rect(960 - 300, 540 - 200, 600, 400), p);
        Assert.Equal(new Rect(p.X + 10, p.Y + 10, 580, 190), child.Rect);
        Assert.Equal(child.Rect.Scaled(2f / 3f).Width, child.ScreenRect.Width, 3);
    }

    [Fact]
    public void Offsets_SetThenRead_GiveTheSameEdges()
    {
        // A pivot away from the centre makes the test strict: each setter changes size and
        // position together, and setting OffsetMax must not move the minimum edges set before.
        var r = new UIRect { Pivot = new Vector2(0.2f, 0.7f) };
        r.OffsetMin = new Vector2(-30, 5);
        r.OffsetMax = new Vector2(70, 45);
        Assert.Equal(new Vector2(-30, 5), r.OffsetMin);
        Assert.Equal(new Vector2(70, 45), r.OffsetMax);
        // The size is the difference of the offsets: 70 - (-30) = 100 across and 45 - 5 = 40 down.
        Assert.Equal(new Vector2(100, 40), r.SizeDelta);
    }

    [Fact]
    public void Drawing_FollowsHierarchy_SkipsInactive_AndFillsFromTheLeft()
    {
        using var f = new UiFixture();
        var back = f.FullScreenPanel("Back");
        back.Colour = new Ashgrove.Platform.Rendering.Colour(0, 0, 0, 1);
        var bar = f.Element("Bar", Vector2.Zero, new Vector2(500, 500), new Vector2(400, 20)).AddComponent<Image>();
        bar.FillAmount = 0.25f;
        var hidden = f.FullScreenPanel("Hidden");
        // Sits between two visible siblings, so a count of three commands proves that it is left
        // out.
        hidden.GameObject.SetActive(false);
        var label = f.Element("Label", Vector2.Zero, new Vector2(500, 600), new Vector2(400, 50)).AddComponent<Text>();
        label.Value = "Loading...";
        f.Host.Step();

        var cmds = f.UI.Overlay.Commands;
        Assert.Equal(3, cmds.Count);
        Assert.Equal(Ashgrove.Platform.Rendering.Overlay2DKind.Rect, cmds[0].Kind);
        Assert.Equal(new Vector2(1920, 1080), cmds[0].Size);
        // A quarter of the width 400 is 100, and the left edge stays at 500 - 200 = 300, so the
        // bar shrinks from its right side.
        Assert.Equal(new Vector2(100, 20), cmds[1].Size);
        Assert.Equal(new Vector2(300, 490), cmds[1].Position);
        Assert.Equal("Loading...", cmds[2].Text);
    }
}
