using System.Numerics;

using Emberhop.Engine.Rendering;

namespace Emberhop.Engine.Paths;

/// <summary>
/// A flat strip of <see cref="RoadWidth"/> world units along the path of a <see cref="Paths.PathHolder"/>
/// (the one on the same object unless set), rebuilt whenever the path changes. Triangles wind
/// clockwise seen from above; the renderer draws custom meshes from both sides.
/// <para>
/// For water it can do more: <see cref="Lanes"/> strips across the width shade from <see cref="Color"/> in the
/// middle to <see cref="EdgeColor"/> at the sides, banks of <see cref="BankWidth"/> rise beside it, and with a
/// <see cref="FlowSpeed"/> light streaks of <see cref="FlowColor"/> travel downstream in game time. The defaults
/// give the plain strip.
/// </para>
/// </summary>
public sealed class RoadMesh : Behaviour, ICustomMesh
{
    private PathHolder? _pathHolder;
    /// <summary>Width of the strip in world units.</summary>
    private float _roadWidth = 1f;
    private Color _color = new(0.25f, 0.55f, 0.85f, 1f);
    /// <summary>Lift above the path in world units, to keep the strip off a surface it lies on.</summary>
    private float _heightOffset = 0.02f;
    /// <summary>Strips across the width; more than one lets the colour change from the middle to the sides.</summary>
    private int _lanes = 1;
    /// <summary>Colour at the sides of the strip when it has several lanes (alpha 0: the middle colour throughout).</summary>
    private Color _edgeColor = new(0f, 0f, 0f, 0f);
    /// <summary>Width of the bank on each side, in world units; 0 for none.</summary>
    private float _bankWidth;
    /// <summary>How far the bank's ridge rises above the strip, in world units.</summary>
    private float _bankHeight = 0.12f;
    /// <summary>How far the bank's outer edge sinks below the strip, so it meets the ground or water around it.</summary>
    private float _bankDrop = 0.2f;
    private Color _bankColor = new(0.72f, 0.64f, 0.45f, 1f);
    /// <summary>Speed of the streaks along the path in units per second; 0 for still water.</summary>
    private float _flowSpeed;
    /// <summary>Distance between two streaks in one lane, in world units.</summary>
    private float _flowLength = 2.5f;
    private Color _flowColor = new(0.85f, 0.95f, 1f, 1f);
    /// <summary>How much of the flow colour the brightest part of a streak shows, 0 to 1.</summary>
    private float _flowStrength = 0.35f;
    /// <summary>Least distance between two cross-sections, in world units; 0 uses every path vertex.</summary>
    private float _segmentLength;

    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Color[] _triangleColors = [];
    private float[] _sectionDistance = [];
    private int _vertexCount;
    private int _indexCount;
    private int _sections;
    private int _columns;
    private int _firstLane;
    private PathHolder? _subscribed;
    private readonly Action<PathHolder> _onPathChanged;

    public RoadMesh() => _onPathChanged = _ => Rebuild();

    /// <summary>The path to follow; the one on the same object when unset.</summary>
    public PathHolder? PathHolder
    {
        get => _pathHolder;
        set
        {
            _pathHolder = value;
            if (_created && !_destroyed) Follow();
        }
    }

    /// <summary>Width of the strip in world units.</summary>
    public float RoadWidth
    {
        get => _roadWidth;
        set { _roadWidth = value; Changed(); }
    }

    /// <summary>Colour of the strip (its middle, with several lanes).</summary>
    public Color Color
    {
        get => _color;
        set { _color = value; Changed(); }
    }

    /// <summary>Lift above the path in world units.</summary>
    public float HeightOffset
    {
        get => _heightOffset;
        set { _heightOffset = value; Changed(); }
    }

    /// <summary>Strips across the width.</summary>
    public int Lanes
    {
        get => _lanes;
        set { _lanes = value; Changed(); }
    }

    /// <summary>Colour at the sides with several lanes (alpha 0: the middle colour throughout).</summary>
    public Color EdgeColor
    {
        get => _edgeColor;
        set { _edgeColor = value; Changed(); }
    }

    /// <summary>Width of the bank on each side, in world units; 0 for none.</summary>
    public float BankWidth
    {
        get => _bankWidth;
        set { _bankWidth = value; Changed(); }
    }

    /// <summary>How far the bank's ridge rises above the strip.</summary>
    public float BankHeight
    {
        get => _bankHeight;
        set { _bankHeight = value; Changed(); }
    }

    /// <summary>How far the bank's outer edge sinks below the strip.</summary>
    public float BankDrop
    {
        get => _bankDrop;
        set { _bankDrop = value; Changed(); }
    }

    public Color BankColor
    {
        get => _bankColor;
        set { _bankColor = value; Changed(); }
    }

    /// <summary>Speed of the streaks along the path in units per second; 0 for still water.</summary>
    public float FlowSpeed
    {
        get => _flowSpeed;
        set { _flowSpeed = value; Changed(); }
    }

    /// <summary>Distance between two streaks in one lane, in world units.</summary>
    public float FlowLength
    {
        get => _flowLength;
        set { _flowLength = value; Changed(); }
    }

    public Color FlowColor
    {
        get => _flowColor;
        set { _flowColor = value; Changed(); }
    }

    /// <summary>How much of the flow colour the brightest part of a streak shows, 0 to 1.</summary>
    public float FlowStrength
    {
        get => _flowStrength;
        set { _flowStrength = value; Changed(); }
    }

    /// <summary>Least distance between two cross-sections; 0 uses every path vertex.</summary>
    public float SegmentLength
    {
        get => _segmentLength;
        set { _segmentLength = value; Changed(); }
    }

    // Before creation there is no path to build from; creation builds the strip.
    private void Changed()
    {
        if (_created) Rebuild();
    }

    public bool Visible => IsActiveAndEnabled && _indexCount > 0;
    public Color MeshColor => _color;
    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Triangles => _triangles.AsSpan(0, _indexCount);
    /// <summary>One colour per triangle; empty for the plain one-colour strip.</summary>
    public ReadOnlySpan<Color> TriangleColors => IsPlain ? default : _triangleColors.AsSpan(0, _indexCount / 3);

    private bool IsPlain => _lanes <= 1 && _bankWidth <= 0f && _flowSpeed == 0f;
    private int LaneCount => Math.Max(1, _lanes);
    private bool HasBanks => _bankWidth > 0f;

    /// <summary>Builds the strip from the holder's present path.</summary>
    public void Rebuild()
    {
        _vertexCount = _indexCount = _sections = 0;
        var holder = _pathHolder;
        if (!holder.IsAlive()) return;
        var path = holder.Path;
        int n = path.VertexCount;
        if (n < 2) return;

        var points = path.Vertices;
        var tangents = path.Tangents;
        var distances = path.Distances;
        int lanes = LaneCount;
        // Across a section, left to right: [bank drop, bank ridge,] lane edges [, bank ridge, bank drop].
        int bankColumns = HasBanks ? 2 : 0;
        _columns = lanes + 1 + 2 * bankColumns;
        _firstLane = bankColumns;
        int quadsAcross = _columns - 1;
        if (_vertices.Length < n * _columns) _vertices = new Vector3[n * _columns];
        if (_triangles.Length < (n - 1) * quadsAcross * 6) _triangles = new int[(n - 1) * quadsAcross * 6];
        if (_triangleColors.Length < (n - 1) * quadsAcross * 2) _triangleColors = new Color[(n - 1) * quadsAcross * 2];
        if (_sectionDistance.Length < n) _sectionDistance = new float[n];

        float half = _roadWidth * 0.5f;
        var up = path.Up;
        var lastSide = Vector3.UnitX;
        float lastDistance = float.NegativeInfinity;
        int sections = 0;
        for (int i = 0; i < n; i++)
        {
            // Sections closer than the segment length are skipped, but the path's end always gets one.
            if (_segmentLength > 0f && i > 0 && i < n - 1 && distances[i] - lastDistance < _segmentLength) continue;
            lastDistance = distances[i];
            var side = Vector3.Cross(up, tangents[i]);
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : lastSide;
            lastSide = side;
            var centre = points[i] + up * _heightOffset;
            int v = sections * _columns;
            if (HasBanks)
            {
                _vertices[v] = centre - side * (half + _bankWidth) - up * _bankDrop;
                _vertices[v + 1] = centre - side * (half + _bankWidth * 0.45f) + up * _bankHeight;
            }
            for (int c = 0; c <= lanes; c++)
                _vertices[v + _firstLane + c] = centre + side * (-half + _roadWidth * c / lanes);
            if (HasBanks)
            {
                _vertices[v + _firstLane + lanes + 1] = centre + side * (half + _bankWidth * 0.45f) + up * _bankHeight;
                _vertices[v + _firstLane + lanes + 2] = centre + side * (half + _bankWidth) - up * _bankDrop;
            }
            _sectionDistance[sections] = distances[i];
            sections++;
        }
        int k = 0;
        for (int j = 0; j < sections - 1; j++)
            for (int c = 0; c < quadsAcross; c++)
            {
                int l0 = j * _columns + c, r0 = l0 + 1, l1 = l0 + _columns, r1 = l1 + 1;
                _triangles[k++] = l0; _triangles[k++] = l1; _triangles[k++] = r0;
                _triangles[k++] = r0; _triangles[k++] = l1; _triangles[k++] = r1;
            }
        _sections = sections;
        _vertexCount = sections * _columns;
        _indexCount = k;
        Recolour(0f);
    }

    /// <summary>Colours every triangle for game time <paramref name="time"/>: lanes, banks and the streaks' places.</summary>
    public void Recolour(float time)
    {
        if (IsPlain || _sections < 2) return;
        int lanes = LaneCount;
        int quadsAcross = _columns - 1;
        float k = MathF.Tau / MathF.Max(0.05f, _flowLength);
        float travelled = time * _flowSpeed;
        bool edged = _edgeColor.A > 0f;
        for (int j = 0; j < _sections - 1; j++)
        {
            float s = (_sectionDistance[j] + _sectionDistance[j + 1]) * 0.5f;
            for (int c = 0; c < quadsAcross; c++)
            {
                Color col;
                int lane = c - _firstLane;
                if (lane < 0 || lane >= lanes) col = _bankColor;
                else
                {
                    // 0 in the middle of the strip, 1 at its sides.
                    float across = lanes > 1 ? MathF.Abs((lane + 0.5f) / lanes * 2f - 1f) : 0f;
                    col = edged ? Color.Lerp(_color, _edgeColor, across) : _color;
                    if (_flowSpeed != 0f)
                    {
                        // Water runs fastest mid-stream, so the streaks bow downstream in the middle.
                        float w = 0.5f + 0.5f * MathF.Sin((s - travelled * (1f - 0.35f * across * across)) * k);
                        col = Color.Lerp(col, _flowColor, w * w * w * _flowStrength);
                    }
                }
                int t = (j * quadsAcross + c) * 2;
                _triangleColors[t] = col;
                _triangleColors[t + 1] = col;
            }
        }
    }

    protected override void OnCreate() => Follow();

    /// <summary>Listens to the holder now set (or the one on this object) instead of any earlier one, and draws its path.</summary>
    private void Follow()
    {
        if (!_pathHolder.IsAlive()) _pathHolder = GetComponent<PathHolder>();
        if (!ReferenceEquals(_subscribed, _pathHolder))
        {
            if (_subscribed is not null) _subscribed.PathChanged -= _onPathChanged;
            _subscribed = _pathHolder.IsAlive() ? _pathHolder : null;
            if (_subscribed is not null) _subscribed.PathChanged += _onPathChanged;
        }
        Rebuild();
    }

    protected override void OnUpdate()
    {
        if (_flowSpeed != 0f) Recolour(GameTime.Time);
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.PathChanged -= _onPathChanged;
        _subscribed = null;
    }
}
