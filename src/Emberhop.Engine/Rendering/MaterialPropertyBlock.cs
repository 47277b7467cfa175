namespace Emberhop.Engine.Rendering;

/// <summary>
/// Per-renderer overrides of material properties by name ("_Color"), so one renderer can be recoloured
/// without a material of its own. Reuse one block between calls: reading and writing copy the values.
/// </summary>
public sealed class MaterialPropertyBlock
{
    public const string ColorProperty = "_Color";

    private string[] _names = new string[2];
    private Color[] _colors = new Color[2];
    private int _count;

    public bool IsEmpty => _count == 0;

    public void SetColor(string name, Color value)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            if (_count == _names.Length)
            {
                Array.Resize(ref _names, _count * 2);
                Array.Resize(ref _colors, _count * 2);
            }
            i = _count++;
            _names[i] = name;
        }
        _colors[i] = value;
    }

    /// <summary>The colour set under <paramref name="name"/>, or transparent black when none is.</summary>
    public Color GetColor(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? Color.Clear : _colors[i];
    }

    public bool TryGetColor(string name, out Color value)
    {
        int i = IndexOf(name);
        value = i < 0 ? default : _colors[i];
        return i >= 0;
    }

    public bool HasColor(string name) => IndexOf(name) >= 0;

    public void Clear() => _count = 0;

    internal void CopyTo(MaterialPropertyBlock target)
    {
        target.Clear();
        for (int i = 0; i < _count; i++) target.SetColor(_names[i], _colors[i]);
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < _count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
