using System.Numerics;

namespace Emberhop.Engine.UI;

/// <summary>
/// The UI of a host: routes pointer events to controls before the behaviours' update and turns the
/// canvases into a draw list for the backend.
/// </summary>
/// <remarks>
/// Pointer rules: the pointer is over the topmost hit target (a raycast-target graphic or a selectable) and
/// its events go to the nearest selectable at or above it; a target without one simply blocks. Entering a
/// selectable runs its enter response; a press on it is accepted or refused; releasing an accepted press
/// over the same selectable clicks it; a slider follows the pointer while its press is held.
/// </remarks>
public sealed class UiSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private Selectable? _hovered;
    private Selectable? _pressed;
    private Canvas? _pressedCanvas;
    private int _drawWidth;
    private int _drawHeight;

    /// <summary>Measures text; set by the backend, a fixed-width estimate otherwise.</summary>
    public ITextMeasurer Measurer { get; set; } = new EstimatedTextMeasurer();

    /// <summary>The selectable under the pointer, if any.</summary>
    public Selectable? Hovered => _hovered.IsAlive() ? _hovered : null;

    /// <summary>The enabled canvases by sort order; nested ones are drawn as part of their outer canvas.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// Fills <paramref name="list"/> with the commands of every active canvas, in drawing order, laid out for
    /// a window of the given pixel size. Pointer routing then uses this layout too, until the next build.
    /// </summary>
    public void Build(UiDrawList list, int screenWidth, int screenHeight)
    {
        list.Clear();
        _drawWidth = screenWidth;
        _drawHeight = screenHeight;
        Layout(screenWidth, screenHeight);
        var measurer = Measurer;
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsRoot) _canvases[i].AppendCommands(list, measurer);
    }

    /// <summary>
    /// The selectable that would get a press at <paramref name="pointer"/> (window pixels, y up, as
    /// <see cref="Input.PointerPosition"/>), after the last layout; false when no UI is hit.
    /// </summary>
    public bool Raycast(Vector2 pointer, out Selectable? target) => HitAt(ToLayout(pointer), out target);

    private bool HitAt(Vector2 pointer, out Selectable? target)
    {
        target = null;
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsRoot) continue;
            int hit = canvas.HitTest(pointer);
            if (hit < 0) continue;
            var handler = canvas.Nodes[hit].Handler;
            target = handler.IsAlive() ? handler : null;
            return true;
        }
        return false;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    protected internal override void OnEarlyUpdate()
    {
        if (_canvases.Count == 0 && _hovered is null && _pressed is null)
        {
            Host.Input.PointerOverUi = Host.Input.PressBeganOnUi = false;
            return;
        }
        // Route against the layout that was drawn, so a backend drawing at another size than the
        // window's (HiDPI) neither re-lays out twice a frame nor misplaces the hits.
        Layout(_drawWidth > 0 ? _drawWidth : Host.Screen.Width, _drawHeight > 0 ? _drawHeight : Host.Screen.Height);
        var input = Host.Input;
        var pointer = ToLayout(input.PointerPosition);
        bool over = input.PointerOverUi = HitAt(pointer, out var target);

        if (!_hovered.IsAlive()) _hovered = null;
        if (!_pressed.IsAlive()) _pressed = null;
        if (target != _hovered)
        {
            var old = _hovered;
            _hovered = target;
            old?.PointerExit();
            target?.PointerEnter();
        }
        if (input.PointerDown)
        {
            input.PressBeganOnUi = over;
            // A press response may have switched the control off; then there is nothing to hold.
            if (target is not null && target.PointerDown(CanvasPoint(target, pointer, out var canvas)) && target.IsActiveAndEnabled)
            {
                _pressed = target;
                _pressedCanvas = canvas;
            }
        }
        if (input.PointerHeld && _pressed is not null)
            _pressed.PointerDrag(_pressedCanvas.IsAlive() ? _pressedCanvas.FromPointer(pointer) : pointer);
        if (input.PointerUp)
        {
            var released = _pressed;
            _pressed = null;
            _pressedCanvas = null;
            released?.PointerUp(over: target == released);
            input.PressBeganOnUi = false;
        }
    }

    protected internal override void OnComponentDeactivated(Component component)
    {
        if (component == _hovered) _hovered = null;
        if (component == _pressed)
        {
            _pressed = null;
            _pressedCanvas = null;
        }
    }

    private void Layout(int width, int height)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsRoot) c.Refresh(width, height);
            else c.RectTransform.SetRoot(null, default);
        }
    }

    // Window pixels to the pixels of the drawn layout; the same unless the backend draws at another size.
    private Vector2 ToLayout(Vector2 pointer)
    {
        int sw = Host.Screen.Width, sh = Host.Screen.Height;
        if (_drawWidth <= 0 || _drawHeight <= 0 || sw <= 0 || sh <= 0 || (_drawWidth == sw && _drawHeight == sh)) return pointer;
        return pointer * new Vector2((float)_drawWidth / sw, (float)_drawHeight / sh);
    }

    private static Vector2 CanvasPoint(Selectable s, Vector2 pointer, out Canvas? canvas)
    {
        canvas = s.RectTransform.Canvas;
        return canvas is null ? pointer : canvas.FromPointer(pointer);
    }

    // Insertion sort: stable, in place, and the list is nearly always sorted already.
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }
}
