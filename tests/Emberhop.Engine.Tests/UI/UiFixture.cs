/*
 * Gives UI tests a running host with a canvas, plus helpers that create objects, collect draw
 * commands and simulate clicks. Objects go under the canvas unless a parent is given, and by
 * default are placed by their lower left corner. The test must dispose the fixture, which shuts
 * down the host.
 */
using System.Numerics;
using Emberhop.Engine.UI;

namespace Emberhop.Engine.Tests.UI;

/// <summary>A headless host with one canvas at the reference size (540 × 960, scale 1).</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 540, int height = 960)
    {
        Headless = new HeadlessHost(screenWidth: width, screenHeight: height);
        // SceneObject takes no host argument, so the host has to be current before the canvas is
        // created.
        Headless.Host.MakeCurrent();
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Ui = Headless.Host.GetSystem<UiSystem>();
    }

    public HeadlessHost Headless { get; }
    public Canvas Canvas { get; }
    public UiSystem Ui { get; }
    public ScriptedInput Input => Headless.Input;

    /// <summary>An object under <paramref name="parent"/> (the canvas by default) with a fixed-size rectangle.</summary>
    public RectTransform Rect(string name, Vector2 position, Vector2 size, SceneObject? parent = null, Vector2? anchor = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent((parent ?? Canvas.SceneObject).Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        // Both anchors share one point, so the anchor span is zero and SizeDelta is the actual
        // size.
        rt.AnchorMin = rt.AnchorMax = anchor ?? Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public T Add<T>(string name, Vector2 position, Vector2 size, SceneObject? parent = null) where T : Component, new() =>
        Rect(name, position, size, parent).SceneObject.AddComponent<T>();

    public UiDrawList Build()
    {
        var list = new UiDrawList();
        // Reads the screen size at the time of the call and steps no frame.
        Ui.Build(list, Headless.Host.Screen.Width, Headless.Host.Screen.Height);
        return list;
    }

    public List<UiDrawCommand> Commands()
    {
        var list = Build();
        var result = new List<UiDrawCommand>();
        for (int i = 0; i < list.Count; i++) result.Add(list[i]);
        return result;
    }

    /// <summary>Presses and releases at a window point (pixels, y up) over two frames.</summary>
    public void Click(Vector2 at)
    {
        // Each half gets its own frame, so the press is processed before the release arrives.
        Input.PointerDown(at);
        Headless.Step();
        Input.PointerUp(at);
        Headless.Step();
    }

    public void Dispose() => Headless.Dispose();
}
