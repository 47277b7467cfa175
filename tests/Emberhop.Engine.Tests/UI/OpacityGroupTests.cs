/*
 * Checks how an opacity group changes the drawing and the pointer input of everything below it.
 * Each test builds a small tree with UiFixture, sets group properties, then reads the draw
 * commands or clicks a window point and looks at the button's events. Commands are read by index,
 * so the tests also rely on a parent being drawn before its child.
 */
using System.Numerics;
using Emberhop.Engine.UI;

namespace Emberhop.Engine.Tests.UI;

public class OpacityGroupTests
{
    /// <summary>
    /// Opacity above 1 counts as 1: the row with outer 2 and inner 0.5 expects 0.5, not 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 0.2f, 0.2f)]
    [InlineData(2f, 0.5f, 0.5f)]
    public void NestedGroups_MultiplyTheOpacityOfEverythingUnderThem(float outer, float inner, float expected)
    {
        using var f = new UiFixture();
        var panel = f.Add<Image>("Panel", Vector2.Zero, new Vector2(100, 100));
        panel.Color = new Color(1, 1, 1, 0.8f);
        var outerGroup = panel.SceneObject.AddComponent<OpacityGroup>();
        var child = f.Add<Image>("Child", Vector2.Zero, new Vector2(10, 10), panel.SceneObject);
        var innerGroup = child.SceneObject.AddComponent<OpacityGroup>();
        var label = f.Add<Label>("Text", Vector2.Zero, new Vector2(100, 100), child.SceneObject);
        label.Text = "x";
        outerGroup.Opacity = outer;
        innerGroup.Opacity = inner;
        var cmds = f.Commands();
        // The panel sits under the outer group only, and its own alpha is a further factor: 0.8 ×
        // 0.5 = 0.4 in the second row.
        Assert.Equal(0.8f * Math.Min(outer, 1), cmds[0].Color.A, 4);
        Assert.Equal(expected, cmds[1].Color.A, 4);
        Assert.Equal(expected, cmds[2].Color.A, 4);
        Assert.Equal(expected, innerGroup.EffectiveOpacity, 4);
    }

    [Fact]
    public void TransparentGroup_DrawsNothing_AndLetsThePointerThroughWhenSet()
    {
        using var f = new UiFixture();
        var button = f.Add<Button>("Button", Vector2.Zero, new Vector2(100, 100));
        button.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Added after the button and as large as the canvas, so it lies over the point that is
        // clicked.
        var cover = f.Add<Image>("Cover", Vector2.Zero, new Vector2(540, 960));
        var group = cover.SceneObject.AddComponent<OpacityGroup>();
        group.Opacity = 0;
        Assert.Single(f.Commands());
        f.Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);

        // Still invisible, but now the cover takes the click, so the count stays at 1.
        group.IgnoreInputWhenTransparent = false;
        f.Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);

        // Visible again, yet it no longer blocks: the click reaches the button below.
        group.Opacity = 1;
        group.BlocksInput = false;
        f.Click(new Vector2(50, 50));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void NonInteractableGroup_MakesTheControlsUnderItRefusePresses()
    {
        using var f = new UiFixture();
        var panel = f.Rect("Panel", Vector2.Zero, new Vector2(200, 200));
        var group = panel.SceneObject.AddComponent<OpacityGroup>();
        var button = f.Add<Button>("Button", Vector2.Zero, new Vector2(100, 100), panel.SceneObject);
        var image = button.SceneObject.AddComponent<Image>();
        var events = new List<string>();
        button.OnClick.AddListener(() => events.Add("click"));
        button.OnPressRefused.AddListener(() => events.Add("refused"));
        group.Interactable = false;
        f.Click(new Vector2(50, 50));
        Assert.Equal(["refused"], events);
        // The group leaves the button's own flag alone; IsInteractable() also takes the groups
        // above into account.
        Assert.True(button.Interactable);
        Assert.False(button.IsInteractable());
        Assert.Equal(button.DisabledColor, f.Commands()[0].Color);
    }
}
