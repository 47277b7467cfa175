namespace Emberhop.Engine.UI;

/// <summary>The UI of a frame as a list of commands, built by the canvases and drawn by the backend.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];

    public int Count { get; private set; }
    public ref UiDrawCommand this[int index] => ref _items[index];

    public void Clear() => Count = 0;

    public void Add(in UiDrawCommand command)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = command;
    }
}
