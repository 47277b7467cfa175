/*
 * Checks the draw commands that UiSystem.Build writes into a UiDrawList. The first tests load JSON
 * scenes into a HeadlessHost and read the commands through the local Build helper; the later ones
 * make controls in code on a UiFixture and read f.Commands(). Layout and pointer positions count y
 * upwards, while commands hold window pixels with y downwards from the top left, so many expected
 * values are flipped by the window height. Input reaches the controls only when the host steps,
 * which is why presses and releases are each followed by a Step.
 */
using Emberhop.Testing;
using System.Numerics;
using Emberhop.Engine.UI;

namespace Emberhop.Engine.Tests.UI;

public class DrawListTests
{
    // A HUD as a scene file: a top bar with a level label, a health bar bound from a slider, a pause button
    // that hides the bar, and a hidden panel.
    private const string HudScene = """
    {
      "objects": [
        { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas", "ReferenceResolution": [540, 960] } ],
          "children": [
            { "id": "bar", "name": "TopBar", "components": [
                { "type": "RectTransform", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "SizeDelta": [0, 80] },
                { "type": "Image", "Color": "#202830FF", "Shape": "RoundedRectangle", "CornerRadius": 10 } ],
              "children": [
                { "id": "level", "name": "Level", "components": [
                    { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-20, 0] },
                    { "type": "Label", "Text": "Level <color=#FFD040>3</color>", "FontSize": 32, "Alignment": "Center", "VerticalAlignment": "Middle" } ] }
              ] },
            { "id": "health", "name": "Health", "components": [
                { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [20, 20], "SizeDelta": [200, 24] },
                { "type": "Image", "Color": [0.9, 0.2, 0.2, 1], "Type": "Filled", "FillAmount": 1 } ] },
            { "id": "slider", "name": "Slider", "components": [
                { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [20, 60], "SizeDelta": [200, 24] },
                { "type": "Slider", "Value": 1,
                  "OnValueChanged": [ { "target": {"ref": "health", "component": "Image"}, "method": "FillAmount", "dynamic": true } ] } ] },
            { "id": "pause", "name": "Pause", "components": [
                { "type": "RectTransform", "AnchorMin": [1, 0], "AnchorMax": [1, 0], "Pivot": [1, 0], "AnchoredPosition": [-20, 20], "SizeDelta": [60, 60] },
                { "type": "Image", "Shape": "Ellipse" },
                { "type": "Button", "OnClick": [ { "target": {"ref": "bar"}, "method": "SetActive", "value": false } ] } ] },
            { "id": "panel", "name": "Panel", "active": false, "components": [
                { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                { "type": "Image", "Color": "#000000C0" } ] }
          ] }
      ]
    }
    """;

    /// <summary>
    /// The caller owns the returned host and disposes it. The scene name "Hud" resolves to the
    /// content path scenes/Hud.json, so the dictionary key and the LoadScene argument must stay in
    /// line.
    /// </summary>
    private static HeadlessHost LoadHud()
    {
        var h = HeadlessHost.WithContent(new Dictionary<string, string> { ["scenes/Hud.json"] = HudScene });
        h.LoadScene("Hud");
        h.Step();
        return h;
    }

    /// <summary>
    /// Copies the commands out, so a result stays comparable after another build. The default size
    /// equals the canvas's ReferenceResolution, which makes the scale 1 and lets scene units be
    /// read as pixels.
    /// </summary>
    private static List<UiDrawCommand> Build(HeadlessHost h, int w = 540, int height = 960)
    {
        var list = new UiDrawList();
        h.Host.GetSystem<UiSystem>().Build(list, w, height);
        var result = new List<UiDrawCommand>();
        for (int i = 0; i < list.Count; i++) result.Add(list[i]);
        return result;
    }

    [Fact]
    public void SceneFile_Hud_IsDrawnInHierarchyOrder_InTopLeftWindowPixels()
    {
        using var h = LoadHud();
        var cmds = Build(h);
        // Five commands come from six objects: the colour tag splits the label into two texts, the
        // slider has no picture of its own, and the inactive panel is left out. The health bar is
        // of type Filled, but at FillAmount 1 it is drawn as a plain Rect.
        Assert.Equal(
            [UiDrawKind.Rect, UiDrawKind.Text, UiDrawKind.Text, UiDrawKind.Rect, UiDrawKind.Ellipse],
            cmds.Select(c => c.Kind).ToArray());
        Assert.Equal(new Rect(0, 0, 540, 80), cmds[0].Rect);
        Assert.Equal(10, cmds[0].CornerRadius);
        Assert.True(Color.TryParseHex("#202830", out var barColor));
        Assert.Equal(barColor, cmds[0].Color);
        Assert.Equal("Level ", cmds[1].Text);
        Assert.Equal("3", cmds[2].Text);
        Assert.True(Color.TryParseHex("#FFD040", out var gold));
        Assert.Equal(gold, cmds[2].Color);
        // "Level 3" is 7 × 17.6 wide, centred in 520 from x = 10; the 38.4 line is centred in the 80 bar.
        Assert.Equal(10 + (520 - 7 * 17.6f) / 2, cmds[1].Position.X, 3);
        // The 38.4 line is 6.4 taller than the font size of 32, and half of that, 3.2, lies above
        // the text. The result is 20.8 + 3.2 = 24.
        Assert.Equal((80 - 38.4f) / 2 + 3.2f, cmds[1].Position.Y, 3);
        // The bar's bottom edge is 20 up and it is 24 high, so its top is at 960 - 20 - 24 = 916.
        Assert.Equal(new Rect(20, 916, 200, 24), cmds[3].Rect);
        // Anchor and pivot are both at the lower right, so the offset of -20 counts from the right
        // edge: x = 540 - 20 - 60 = 460, y = 960 - 20 - 60 = 880.
        Assert.Equal(new Rect(460, 880, 60, 60), cmds[4].Rect);
    }

    [Fact]
    public void SceneFile_ResponseLists_DriveOtherControls()
    {
        using var h = LoadHud();
        var slider = FindComponent<Slider>(h, "Slider");
        // Setting the value runs OnValueChanged, whose dynamic entry hands the new value to the
        // health Image's FillAmount. Below 1 that image changes from Rect to FilledRect, which is
        // how the next line finds it.
        slider!.Value = 0.25f;
        var health = Build(h).Single(c => c.Kind == UiDrawKind.FilledRect);
        Assert.Equal(0.25f, health.Fill);

        // The pause button sits at the lower right; pointer positions are y up.
        h.Input.PointerDown(new Vector2(490, 50));
        // The press and the release get a frame each. The point (490, 50) lies inside the button,
        // which spans 460 to 520 across and 20 to 80 up.
        h.Step();
        h.Input.PointerUp();
        h.Step();
        // The click deactivates the top bar. Both texts belong to its child, the level label, so
        // they must vanish with it.
        Assert.DoesNotContain(Build(h), c => c.Kind == UiDrawKind.Text);
    }

    [Fact]
    public void SceneFile_ToggleGroupAndFitter_AreAuthorable()
    {
        const string scene = """
        {
          "objects": [
            { "id": "canvas", "components": [ { "type": "Canvas", "ScaleMode": "ConstantPixelSize", "ScaleFactor": 1 } ],
              "children": [
                { "id": "settings", "components": [
                    { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                    { "type": "OpacityGroup", "Opacity": 0.5 } ],
                  "children": [
                    { "id": "sound", "components": [
                        { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "SizeDelta": [64, 64] },
                        { "type": "Toggle", "IsOn": false, "OnGraphic": {"ref": "on"}, "OffGraphic": {"ref": "off", "component": "Image"},
                          "OnValueChanged": [ { "target": {"ref": "hint", "component": "Label"}, "method": "Enabled", "dynamic": true } ] } ],
                      "children": [
                        { "id": "on", "components": [ { "type": "Image", "Color": "#00FF00FF" } ] },
                        { "id": "off", "components": [ { "type": "Image", "Color": "#FF0000FF" } ] }
                      ] },
                    { "id": "hint", "components": [
                        { "type": "RectTransform", "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "SizeDelta": [110, 10] },
                        { "type": "Label", "enabled": false, "Text": "one two three", "FontSize": 20, "LineSpacing": 1 },
                        { "type": "LayoutFitter", "VerticalFit": "PreferredSize" } ] }
                  ] }
              ] }
          ]
        }
        """;
        using var h = HeadlessHost.WithContent(new Dictionary<string, string> { ["scenes/Settings.json"] = scene });
        h.LoadScene("Settings");
        h.Step();
        var cmds = Build(h);
        // With IsOn false only the "off" picture is drawn, and the hint label starts disabled,
        // which leaves one command. Its alpha of 1 is multiplied by the group's Opacity of 0.5.
        var red = Assert.Single(cmds);
        Assert.Equal(new Color(1, 0, 0, 0.5f), red.Color);

        // The pictures have no authored rectangle, so each gets a default one centred on the toggle.
        h.Input.PointerDown(new Vector2(32, 32));
        h.Step();
        h.Input.PointerUp();
        h.Step();
        cmds = Build(h);
        // The click turned the toggle on, so green replaces red, and the dynamic response passed
        // true to the label's Enabled.
        Assert.Equal(new Color(0, 1, 0, 0.5f), cmds[0].Color);
        // Characters are 11 wide at size 20: "one two" takes 77 of the 110 units, while the whole
        // text would take 143 and so wraps.
        Assert.Equal(["one two", "three"], cmds.Skip(1).Select(c => c.Text!).ToArray());
        Assert.Equal([0f, 20f], cmds.Skip(1).Select(c => c.Position.Y).ToArray());
        // Two lines of 20 make 40, which the fitter puts in place of the authored height of 10.
        // The object has only an id in the scene, so this lookup by name also relies on the id
        // serving as the name.
        Assert.Equal(40f, FindComponent<Label>(h, "hint")!.RectTransform.Rect.Height, 3);
    }

    [Fact]
    public void Resize_LaysTheCanvasOutAgain()
    {
        using var h = LoadHud();
        // Builds once at the first size, so the next call has to notice the change instead of
        // laying out for the first time.
        Build(h);
        var cmds = Build(h, 1080, 1920);
        // The window is twice the reference resolution, so everything doubles: the bar is 2 × 80 =
        // 160 high, the font 2 × 32 = 64, and the button's left edge is at 1080 - 40 - 120 = 920.
        Assert.Equal(new Rect(0, 0, 1080, 160), cmds[0].Rect);
        Assert.Equal(64, cmds[1].FontSize);
        Assert.Equal(new Rect(920, 1760, 120, 120), cmds[4].Rect);
    }

    [Fact]
    public void IdleFrames_ReuseTheBuiltCommands_WithoutAllocating()
    {
        using var h = LoadHud();
        var ui = h.Host.GetSystem<UiSystem>();
        var list = new UiDrawList();
        // Warm-up rounds: allocations that happen only in the first frames must fall outside the
        // measured part.
        for (int i = 0; i < 3; i++)
        {
            ui.OnEarlyUpdate();
            ui.Build(list, 540, 960);
        }
        // Calls the UI system directly rather than stepping the host, so that only its own work is
        // measured. A hundred rounds make even a small allocation per frame show up.
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                ui.OnEarlyUpdate();
                ui.Build(list, 540, 960);
            }
        }));
        // The count is still that of one frame, so repeated builds neither append to the list nor
        // leave it empty.
        Assert.Equal(5, list.Count);
    }

    [Fact]
    public void Canvases_AreDrawnBySortOrder_AndInactiveOnesNotAtAll()
    {
        using var f = new UiFixture();
        var top = new SceneObject("Top").AddComponent<Canvas>();
        top.SortOrder = 5;
        var topImage = new SceneObject("TopImage");
        topImage.Transform.SetParent(top.Transform, false);
        topImage.AddComponent<Image>().Color = Color.Red;
        f.Add<Image>("Below", Vector2.Zero, new Vector2(10, 10)).Color = Color.Blue;
        // The canvas with the lower SortOrder is drawn first and so ends up underneath. The
        // fixture's own canvas has not been given an order yet and sorts below 5.
        Assert.Equal([Color.Blue, Color.Red], f.Commands().Select(c => c.Color).ToArray());

        f.Canvas.SortOrder = 10;
        Assert.Equal([Color.Red, Color.Blue], f.Commands().Select(c => c.Color).ToArray());

        top.SceneObject.SetActive(false);
        Assert.Equal([Color.Blue], f.Commands().Select(c => c.Color).ToArray());
    }

    [Fact]
    public void CanvasInsideACanvas_IsDrawnOnceAsPartOfTheOuterOne()
    {
        using var f = new UiFixture();
        var inner = f.Rect("Inner", new Vector2(100, 100), new Vector2(200, 200));
        inner.SceneObject.AddComponent<Canvas>();
        var image = f.Add<Image>("Dot", new Vector2(10, 10), new Vector2(5, 5), inner.SceneObject);
        var cmd = Assert.Single(f.Commands());
        // The offsets add up to x = 100 + 10 = 110. The dot's top edge is 100 + 10 + 5 = 115 up,
        // hence 960 - 115 from the top.
        Assert.Equal(new Rect(110, 960 - 115, 5, 5), cmd.Rect);
        Assert.False(inner.GetComponent<Canvas>()!.IsRoot);
        Assert.Equal(f.Canvas, image.RectTransform.Canvas);
    }

    [Fact]
    public void ChangedControl_RebuildsItsCanvasCommands()
    {
        using var f = new UiFixture();
        var label = f.Add<Label>("Text", Vector2.Zero, new Vector2(300, 50));
        label.Text = "one";
        Assert.Equal("one", f.Commands()[0].Text);
        label.Text = "two";
        Assert.Equal("two", f.Commands()[0].Text);
        label.Enabled = false;
        Assert.Empty(f.Commands());
        label.Enabled = true;
        // Moves the rectangle and leaves the label's own properties alone, so a layout change must
        // also refresh the cached commands.
        label.RectTransform.AnchoredPosition = new Vector2(100, 0);
        Assert.Equal(100, f.Commands()[0].Position.X);
    }

    /// <summary>
    /// Searches the canvases known to the UI system and returns the first match by object name, or
    /// null when there is none. Callers use the result without a check, so a wrong name ends the
    /// test with a null reference.
    /// </summary>
    private static T? FindComponent<T>(HeadlessHost h, string name) where T : Component
    {
        foreach (var canvas in h.Host.GetSystem<UiSystem>().Canvases)
            foreach (var c in canvas.GetComponentsInChildren<T>())
                if (c.SceneObject.Name == name) return c;
        return null;
    }
}
