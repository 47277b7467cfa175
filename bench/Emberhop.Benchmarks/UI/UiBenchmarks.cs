/*
 * Measures a UI pass over a fixed canvas, once with nothing changing and once with one label's
 * visible text changing on each call. Setup builds the controls and steps the host once; the
 * benchmarks then call the UI system directly, early update before build, without stepping the
 * host again. Both reuse one draw list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberhop.Engine;
using Emberhop.Engine.UI;

namespace Emberhop.Benchmarks.UI;

/// <summary>One UI pass (pointer routing and the draw list) over a HUD of 40 controls, idle and with a changing label.</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost _host = null!;
    private UiSystem _ui = null!;
    private Label _counter = null!;
    private readonly UiDrawList _list = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Host.MakeCurrent();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < 10; i++)
        {
            // Rows are 80 apart and 70 high, so they start at Y 20, 100 and so on to 740 without
            // overlapping.
            var row = Child(canvas.SceneObject, new Vector2(20, 20 + i * 80), new Vector2(500, 70));
            row.AddComponent<Image>().Shape = ImageShape.RoundedRectangle;
            var label = Child(row, new Vector2(10, 10), new Vector2(300, 50)).AddComponent<Label>();
            label.Text = $"Row <color=#FFD040>{i}</color> of the list";
            var button = Child(row, new Vector2(400, 10), new Vector2(80, 50));
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            // Overwritten on each pass, so the label of the last row is the one that changes.
            _counter = label;
        }
        _ui = _host.Host.GetSystem<UiSystem>();
        _host.Step();
    }

    private static SceneObject Child(SceneObject parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject("Item");
        obj.Transform.SetParent(parent.Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        // With anchors and pivot all at zero, position is a plain offset from the parent's corner
        // and SizeDelta is the full size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return obj;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int IdleFrame()
    {
        _ui.OnEarlyUpdate();
        _ui.Build(_list, 540, 960);
        // Returning the count keeps the result in use, so the work cannot be optimised away.
        return _list.Count;
    }

    [Benchmark]
    public int FrameWithChangingLabel()
    {
        // Cycles through 0 to 19, so each call shows a different length from the one before.
        _counter.MaxVisibleCharacters = _frame++ % 20;
        _ui.OnEarlyUpdate();
        _ui.Build(_list, 540, 960);
        return _list.Count;
    }
}
