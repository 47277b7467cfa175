using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.UI;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Emberhop.Engine.Color;
using RColor = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using Transform = Emberhop.Engine.Transform;

namespace Emberhop.Desktop;

/// <summary>
/// Draws a host's frame with raylib: sky, lit meshes, custom meshes, blob shadows, water, transparent
/// meshes, lines and particles from the main camera; then 3D text, the UI draw list and the overlay hooks.
/// Everything drawn is converted at this boundary (z mirrored, colours to bytes); nothing allocates per
/// frame once the buffers have grown.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly Shader _lit;
    private readonly Material _material;
    private readonly Mesh[] _meshes;
    private readonly Texture2D _disc;
    private readonly int _locLightDir, _locLightColor, _locSky, _locGround, _locFogColor, _locFogRange, _locViewPos, _locLit;
    private readonly RaylibOverlay _overlay;
    private readonly UiDrawList _ui = new();
    // Meshes are drawn instanced: one buffer of matrices and colours per mesh and lit flag for the opaque
    // ones (near to far, so hidden surfaces are rejected before shading), and one far-to-near buffer of
    // the transparent ones drawn in runs of the same mesh.
    private readonly Shader _inst;
    private readonly bool _instanced;
    private readonly int[] _litLocs, _instLocs;
    private readonly int _instLocViewProj;
    private readonly InstanceBuffer[] _opaque = new InstanceBuffer[Enum.GetValues<PrimitiveType>().Length * Lods * 2];
    // Round meshes far enough away are drawn with fewer segments: the coarser outline strays from the
    // round one by under a quarter of a pixel.
    private const int Lods = 3;
    private static readonly int[] LodSegments = [24, 12, 8];
    private static readonly float[] LodMinPixels = [6f, 3f, 0f];
    private readonly Mesh[] _lodMeshes;
    private readonly bool[] _hasLods;
    private float _pixelsPerUnit;
    private readonly InstanceBuffer _transparentBuffer = new();
    private readonly record struct Pending(float Distance, MeshRenderer Renderer, int Mesh, Instance Item);
    private readonly List<Pending> _transparent = new();
    private static readonly Comparison<Pending> FarToNear = static (a, b) => b.Distance.CompareTo(a.Distance);
    private Matrix4x4 _viewProj;

    // Scene lighting of the frame being drawn, engine space.
    private Vector3 _lightDir;
    private EColor _lightColor, _sky, _ground, _fog;
    private float _fogStart, _fogEnd;
    private Vector3 _eye;
    private Mesh _water;
    private int _waterN;
    private readonly Shader _waterShader;
    private readonly bool _waterOnGpu;
    private readonly int[] _waterLocs;
    private readonly Material _plain;
    private int _draws;

    public RaylibRenderer(FontSet fonts)
    {
        Fonts = fonts;
        _overlay = new RaylibOverlay(fonts);
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (_lit.Id == Rlgl.GetShaderIdDefault())
            Log.Warning("The lit shader did not compile (GL 3.3 needed): meshes are drawn unlit");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locSky = Raylib.GetShaderLocation(_lit, "skyColor");
        _locGround = Raylib.GetShaderLocation(_lit, "groundColor");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locLit = Raylib.GetShaderLocation(_lit, "lit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _litLocs = [_locLightDir, _locLightColor, _locSky, _locGround, _locFogColor, _locFogRange, _locViewPos, _locLit];
        _inst = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitInstancedFragment);
        _instanced = _inst.Id != Rlgl.GetShaderIdDefault() && _lit.Id != Rlgl.GetShaderIdDefault();
        string[] names = ["lightDir", "lightColor", "skyColor", "groundColor", "fogColor", "fogRange", "viewPos", "lit"];
        _instLocs = new int[names.Length];
        for (int i = 0; i < names.Length; i++) _instLocs[i] = Raylib.GetShaderLocation(_inst, names[i]);
        _instLocViewProj = Raylib.GetShaderLocation(_inst, "viewProj");
        for (int i = 0; i < _opaque.Length; i++) _opaque[i] = new InstanceBuffer();
        _waterShader = Raylib.LoadShaderFromMemory(Shaders.WaterVertex, Shaders.WaterFragment);
        _waterOnGpu = _waterShader.Id != Rlgl.GetShaderIdDefault();
        string[] water = ["viewProj", "grid", "wave", "baseY", "deepColor", "crestColor", "lightDir", "lightColor", "skyColor", "groundColor", "fogColor", "fogRange", "eye"];
        _waterLocs = new int[water.Length];
        for (int i = 0; i < water.Length; i++) _waterLocs[i] = Raylib.GetShaderLocation(_waterShader, water[i]);
        if (!_instanced) Log.Warning("The instanced lit shader did not compile: meshes are drawn one call each");
        _plain = Raylib.LoadMaterialDefault();

        var types = Enum.GetValues<PrimitiveType>();
        _meshes = new Mesh[types.Length];
        _radius = new float[types.Length];
        _lodMeshes = new Mesh[types.Length * Lods];
        _hasLods = new bool[types.Length];
        foreach (var t in types)
        {
            var data = PrimitiveMeshes.Build(t);
            _meshes[(int)t] = Upload(data);
            foreach (var p in data.Positions) _radius[(int)t] = MathF.Max(_radius[(int)t], p.Length());
            _hasLods[(int)t] = t is PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder;
            _lodMeshes[(int)t * Lods] = _meshes[(int)t];
            for (int l = 1; l < Lods; l++)
                _lodMeshes[(int)t * Lods + l] = _hasLods[(int)t] ? Upload(PrimitiveMeshes.Build(t, LodSegments[l])) : _meshes[(int)t];
        }

        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        if (img.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            var (levels, count) = MipChain.Build((byte*)img.Data, img.Width, img.Height, 4);
            _disc = MipChain.Upload(levels, count, img.Width, img.Height, img.Format);
        }
        else
        {
            _disc = Raylib.LoadTextureFromImage(img);
            Raylib.GenTextureMipmaps(ref _disc);
        }
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_disc, TextureFilter.Trilinear);
    }

    public FontSet Fonts { get; }

    /// <summary>When set, the next frame is also written to this PNG file; cleared once written.</summary>
    public string? CapturePath { get; set; }
    /// <summary>Draw calls the last frame issued (meshes, and the immediate batches flushed).</summary>
    public int DrawCalls { get; private set; }
    public bool CaptureFailed { get; private set; }

    internal static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.Positions.Length, data.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        // Mirrored into raylib's frame once, at upload; the model matrix then carries only the object.
        for (int i = 0; i < data.Positions.Length; i++)
        {
            v[i] = RenderSpace.ToRender(data.Positions[i]);
            n[i] = RenderSpace.ToRender(data.Normals[i]);
        }
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < data.Indices.Length; i++) idx[i] = (ushort)data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Render(GameHost host)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var world = host.GetSystem<RenderSystem>();
        var cam = world.MainCamera;

        _draws = 0;
        Raylib.BeginDrawing();
        DrawBackground(cam, w, h);
        if (cam is not null) Draw3D(host, world, cam, w, h);
        DrawTexts3D(world, cam, w, h);
        DrawUi(host, w, h);
        _overlay.W = w;
        _overlay.H = h;
        host.World.DispatchOverlay(_overlay);
        if (CapturePath is { } path)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            CaptureFailed = !Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            CapturePath = null;
        }
        Raylib.EndDrawing();
        DrawCalls = _draws + 1; // the batch EndDrawing flushes
    }

    // The gradient ends at the horizon line, not the window's bottom, so fogged water meets the sky's
    // horizon colour whatever the camera's pitch or the window's shape.
    private static void DrawBackground(Engine.Rendering.Camera? cam, int w, int h)
    {
        if (cam is null)
        {
            Raylib.ClearBackground(new RColor(20, 24, 32, 255));
            return;
        }
        Raylib.ClearBackground(RenderSpace.ToRaylib(cam.SkyGradient ? cam.SkyHorizon : cam.ClearColor));
        if (!cam.SkyGradient) return;
        var f = cam.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        int horizon = h;
        if (flat.LengthSquared() > 1e-6f)
        {
            var p = cam.WorldToScreenPoint(cam.Transform.Position + Vector3.Normalize(flat) * 1000f, w, h);
            horizon = (int)Math.Clamp(h - p.Y, 0f, h);
        }
        else if (f.Y < 0) horizon = 0; // straight down: no sky in view
        if (horizon > 0) Raylib.DrawRectangleGradientV(0, 0, w, horizon, RenderSpace.ToRaylib(cam.SkyTop), RenderSpace.ToRaylib(cam.SkyHorizon));
    }

    private void Draw3D(GameHost host, RenderSystem world, Engine.Rendering.Camera cam, int w, int h)
    {
        var ct = cam.Transform;
        _eye = ct.Position;
        var c3 = new Camera3D
        {
            Position = RenderSpace.ToRender(_eye),
            Target = RenderSpace.ToRender(_eye + ct.Forward),
            Up = RenderSpace.ToRender(ct.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        var sun = world.Sun;
        _lightDir = sun is not null ? Vector3.Normalize(sun.Direction) : DirectionalLight.DefaultDirection;
        _lightColor = sun is not null ? sun.Color * sun.Intensity : new EColor(1f, 0.96f, 0.88f);
        _sky = sun?.AmbientSky ?? new EColor(0.52f, 0.6f, 0.72f);
        _ground = sun?.AmbientGround ?? new EColor(0.3f, 0.27f, 0.24f);
        _fog = cam.FogColor;
        _fogStart = cam.Fog ? cam.FogStart : 1e6f;
        _fogEnd = cam.Fog ? cam.FogEnd : 2e6f;
        SetLightUniforms();

        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(c3);

        _viewProj = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        _pixelsPerUnit = h * 0.5f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        DrawOpaqueMeshes(world);
        DrawCustomMeshes(world);
        DrawShadows(world);
        float t = (float)host.Time.Time;
        DrawWater(world, t);
        Rlgl.DisableDepthMask();
        DrawTransparentMeshes();
        DrawLines(world);
        DrawParticles(world, ct);
        DrawXRay(world);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    private void SetLightUniforms()
    {
        SetVec3(0, RenderSpace.ToRender(_lightDir));
        SetVec3(1, new Vector3(_lightColor.R, _lightColor.G, _lightColor.B));
        SetVec3(2, new Vector3(_sky.R, _sky.G, _sky.B));
        SetVec3(3, new Vector3(_ground.R, _ground.G, _ground.B));
        SetVec3(4, new Vector3(_fog.R, _fog.G, _fog.B));
        var range = new Vector2(_fogStart, _fogEnd);
        Raylib.SetShaderValue(_lit, _litLocs[5], &range, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_inst, _instLocs[5], &range, ShaderUniformDataType.Vec2);
        SetVec3(6, RenderSpace.ToRender(_eye));
    }

    // Both lit shaders take the same lighting uniforms, listed in the same order.
    private void SetVec3(int index, Vector3 v)
    {
        Raylib.SetShaderValue(_lit, _litLocs[index], &v, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_inst, _instLocs[index], &v, ShaderUniformDataType.Vec3);
    }

    private void DrawMesh(MeshRenderer r)
    {
        var c = r.EffectiveColor;
        if (c.A <= 0.001f) return;
        float lit = r.EffectiveLit ? 1f : 0f;
        Raylib.SetShaderValue(_lit, _locLit, &lit, ShaderUniformDataType.Float);
        _material.Maps[0].Color = RenderSpace.ToRaylib(c);
        // The mesh is already mirrored; conjugate the object's matrix by the mirror.
        var m = RenderSpace.Mirror * r.Transform.LocalToWorld * RenderSpace.Mirror;
        Raylib.DrawMesh(_meshes[(int)r.Mesh], _material, Matrix4x4.Transpose(m));
        _draws++;
    }


    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct Instance
    {
        public Matrix4x4 Model;
        public RColor Color;
    }

    /// <summary>Instances gathered on the CPU, then uploaded in one go to their vertex buffer.</summary>
    private sealed class InstanceBuffer : IDisposable
    {
        public Instance[] Items = new Instance[64];
        public float[] Keys = new float[64];
        public int Count;
        private uint _vbo;
        private int _capacity;

        /// <summary>Renderers in the scene: a buffer that must grow grows to hold them all, so that
        /// instances moving between buffers (culling, detail) do not make them grow again and again.</summary>
        public int Limit;

        public void Add(in Instance item, float key)
        {
            if (Count == Items.Length)
            {
                int size = Math.Max(Count * 2, Limit);
                Array.Resize(ref Items, size);
                Array.Resize(ref Keys, size);
            }
            Keys[Count] = key;
            Items[Count++] = item;
        }

        public uint Upload()
        {
            int bytes = Count * sizeof(Instance);
            if (bytes > _capacity)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _capacity = Math.Max(bytes, _capacity * 2);
                _vbo = Rlgl.LoadVertexBuffer(null, _capacity, true);
            }
            fixed (Instance* p = Items) Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
            return _vbo;
        }

        public void Dispose()
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vbo = 0;
        }
    }

    private void DrawOpaqueMeshes(RenderSystem world)
    {
        var meshes = world.MeshRenderers;
        foreach (var b in _opaque)
        {
            b.Count = 0;
            b.Limit = meshes.Count;
        }
        _transparentBuffer.Limit = meshes.Count;
        _transparent.Clear();
        _transparent.EnsureCapacity(meshes.Count);
        Culled = 0;
        _frustum = ViewFrustum.FromViewProjection(_viewProj);
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var c = r.EffectiveColor;
            if (c.A <= 0.001f) continue;
            bool transparent = r.EffectiveTransparent;
            if (!_instanced)
            {
                if (transparent) _transparent.Add(new Pending(Vector3.DistanceSquared(r.Transform.Position, _eye), r, 0, default));
                else DrawMesh(r);
                continue;
            }
            // The mesh is already mirrored; conjugate the object's matrix by the mirror.
            var item = new Instance { Model = RenderSpace.Mirror * r.Transform.LocalToWorld * RenderSpace.Mirror, Color = RenderSpace.ToRaylib(c) };
            float radius = _radius[(int)r.Mesh] * ViewFrustum.LongestAxis(item.Model);
            if (_frustum.Excludes(new Vector3(item.Model.M41, item.Model.M42, item.Model.M43), radius))
            {
                Culled++;
                continue;
            }
            float d = Vector3.DistanceSquared(r.Transform.Position, _eye);
            int mesh = (int)r.Mesh * Lods + Lod(r.Mesh, radius, d);
            if (transparent) _transparent.Add(new Pending(d, r, mesh, item));
            else _opaque[mesh * 2 + (r.EffectiveLit ? 1 : 0)].Add(item, d);
        }
        if (!_instanced) return;
        BeginInstanced();
        for (int k = 0; k < _opaque.Length; k++)
        {
            var b = _opaque[k];
            if (b.Count == 0) continue;
            Array.Sort(b.Keys, b.Items, 0, b.Count);
            DrawInstances(b.Upload(), _lodMeshes[k / 2], (k & 1) == 1, 0, b.Count);
        }
        EndInstanced();
    }

    private void DrawTransparentMeshes()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(FarToNear);
        if (!_instanced)
        {
            foreach (var p in _transparent) DrawMesh(p.Renderer);
            return;
        }
        var buffer = _transparentBuffer;
        buffer.Count = 0;
        foreach (var p in _transparent) buffer.Add(p.Item, 0);
        uint vbo = buffer.Upload();
        BeginInstanced();
        // Runs of the same mesh and lighting keep the far-to-near order in fewer calls.
        int start = 0;
        for (int i = 1; i <= _transparent.Count; i++)
        {
            var first = _transparent[start];
            if (i < _transparent.Count && _transparent[i].Mesh == first.Mesh && _transparent[i].Renderer.EffectiveLit == first.Renderer.EffectiveLit) continue;
            DrawInstances(vbo, _lodMeshes[first.Mesh], first.Renderer.EffectiveLit, start, i - start);
            start = i;
        }
        EndInstanced();
    }

    /// <summary>Mesh renderers left out of the last frame because their bounds lay outside the view.</summary>
    public int Culled { get; private set; }

    private readonly float[] _radius;
    private ViewFrustum _frustum;

    /// <summary>The level of detail for a mesh of world radius <paramref name="radius"/> at squared distance <paramref name="distanceSquared"/>.</summary>
    private int Lod(PrimitiveType type, float radius, float distanceSquared)
    {
        if (!_hasLods[(int)type]) return 0;
        float pixels = radius * _pixelsPerUnit / MathF.Sqrt(MathF.Max(distanceSquared, 1e-6f));
        for (int l = 0; l < Lods - 1; l++)
            if (pixels > LodMinPixels[l]) return l;
        return Lods - 1;
    }

    private void BeginInstanced()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_inst.Id);
        Rlgl.SetUniformMatrix(_instLocViewProj, _viewProj);
        _instLit = -1;
    }

    private float _instLit;

    private void DrawInstances(uint vbo, Mesh mesh, bool lit, int start, int count)
    {
        float l = lit ? 1f : 0f;
        if (l != _instLit)
        {
            Rlgl.SetUniform(_instLocs[7], &l, (int)ShaderUniformDataType.Float, 1);
            _instLit = l;
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(vbo);
        int stride = sizeof(Instance), at = start * stride;
        for (uint c = 0; c < 4; c++)
        {
            uint loc = Shaders.InstanceTransformLocation + c;
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, stride, at + (int)c * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.SetVertexAttribute(Shaders.InstanceColorLocation, 4, GlUnsignedByte, true, stride, at + 64);
        Rlgl.EnableVertexAttribute(Shaders.InstanceColorLocation);
        Rlgl.SetVertexAttributeDivisor(Shaders.InstanceColorLocation, 1);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        _draws++;
    }

    private static void EndInstanced()
    {
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    // Last in the 3D pass and without a depth test, so whatever hides these meshes is drawn through; their
    // unhidden part was already drawn at full colour, which the same colour blended on top leaves as it is.
    private void DrawXRay(RenderSystem world)
    {
        var list = world.XRayRenderers;
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var c = r.EffectiveColor;
            c = c.WithAlpha(c.A * Math.Clamp(r.XRayOpacity, 0f, 1f));
            if (c.A <= 0.001f) continue;
            float lit = r.EffectiveLit ? 1f : 0f;
            Raylib.SetShaderValue(_lit, _locLit, &lit, ShaderUniformDataType.Float);
            _material.Maps[0].Color = RenderSpace.ToRaylib(c);
            var m = RenderSpace.Mirror * r.Transform.LocalToWorld * RenderSpace.Mirror;
            Raylib.DrawMesh(_meshes[(int)r.Mesh], _material, Matrix4x4.Transpose(m));
            _draws++;
        }
        Rlgl.EnableDepthTest();
    }

    private RColor ShadeVertex(EColor albedo, Vector3 position, Vector3 normal, bool lit)
    {
        var c = lit ? Lighting.Shade(albedo, normal, _lightDir, _lightColor, 1f, _sky, _ground) : albedo;
        return RenderSpace.ToRaylib(Lighting.Fog(c, Vector3.Distance(position, _eye), _fog, _fogStart, _fogEnd));
    }

    private static void Vertex(Vector3 enginePosition)
    {
        Rlgl.Vertex3f(enginePosition.X, enginePosition.Y, -enginePosition.Z);
    }

    private static void Color(RColor c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    private void DrawCustomMeshes(RenderSystem world)
    {
        var list = world.Custom;
        for (int m = 0; m < list.Count; m++)
        {
            var mesh = list[m];
            if (!mesh.Visible) continue;
            var verts = mesh.Vertices;
            var tris = mesh.Triangles;
            var albedo = mesh.MeshColor;
            var colours = mesh.TriangleColors;
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
                if ((uint)ia >= (uint)verts.Length || (uint)ib >= (uint)verts.Length || (uint)ic >= (uint)verts.Length) continue;
                Vector3 a = verts[ia], b = verts[ib], c = verts[ic];
                var n = Vector3.Cross(b - a, c - a);
                float len = n.Length();
                if (len < 1e-9f) continue;
                n /= len;
                if (n.Y < 0) n = -n; // roads and ground pieces face up whichever way they wind
                var col = ShadeVertex(i / 3 < colours.Length ? colours[i / 3] : albedo, (a + b + c) / 3f, n, true);
                Rlgl.CheckRenderBatchLimit(3);
                Rlgl.Begin(DrawMode.Triangles);
                Color(col);
                Vertex(a); Vertex(b); Vertex(c);
                Rlgl.End();
            }
            // rlgl draws its batch later, with the culling and depth state of that moment: draw the strip
            // now, while culling is off (it has one winding) and depth writes are on (or water covers it).
            Rlgl.DrawRenderBatchActive();
            _draws++;
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawShadows(RenderSystem world)
    {
        var list = world.BlobShadows;
        if (list.Count == 0) return;
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_disc.Id);
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s.CurrentOpacity <= 0.001f) continue;
            var p = s.GroundPoint;
            float r = s.CurrentRadius;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(s.CurrentOpacity, 0f, 1f) * 255));
            Rlgl.TexCoord2f(0, 0); Vertex(p + new Vector3(-r, 0, -r));
            Rlgl.TexCoord2f(1, 0); Vertex(p + new Vector3(r, 0, -r));
            Rlgl.TexCoord2f(1, 1); Vertex(p + new Vector3(r, 0, r));
            Rlgl.TexCoord2f(0, 1); Vertex(p + new Vector3(-r, 0, r));
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    // Water is one fixed grid per size, lifted and shaded in the vertex shader; where that shader is
    // missing, the grid is rewritten each frame with each node shaded once on the CPU.
    private void DrawWater(RenderSystem world, float time)
    {
        var list = world.WaterSurfaces;
        for (int wi = 0; wi < list.Count; wi++)
        {
            var water = list[wi];
            var centre = water.Transform.Position;
            int n = Math.Clamp(water.Resolution, 2, 160);
            float sx = water.Size.X, sz = water.Size.Y;
            float dx = sx / n, dz = sz / n;
            if (water.FollowCamera)
            {
                // Snapped to whole cells so the grid does not swim under the waves as the camera moves.
                centre.X = MathF.Round(_eye.X / dx) * dx;
                centre.Z = MathF.Round(_eye.Z / dz) * dz;
            }
            float x0 = centre.X - sx / 2, z0 = centre.Z - sz / 2;
            float range = MathF.Max(1e-4f, water.WaveHeight);
            var mesh = WaterMesh(n);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            if (_waterOnGpu) DrawWaterOnGpu(water, mesh, x0, z0, dx, dz, range, centre.Y, time);
            else
            {
                int side = n + 1;
                var pos = mesh.VerticesAs<Vector3>();
                var col = mesh.ColorsAs<RColor>();
                for (int j = 0; j <= n; j++)
                    for (int i = 0; i <= n; i++)
                    {
                        float x = x0 + i * dx, z = z0 + j * dz;
                        int k = j * side + i;
                        water.Sample(x, z, time, out float height, out var normal);
                        var p = new Vector3(x, centre.Y + height, z);
                        pos[k] = RenderSpace.ToRender(p);
                        col[k] = WaterColour(water, p, normal, range, centre.Y);
                    }
                Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, mesh.VertexCount * 4, 0);
                Raylib.DrawMesh(mesh, _plain, Matrix4x4.Identity);
            }
            _draws += 2;
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawWaterOnGpu(WaterSurface water, Mesh mesh, float x0, float z0, float dx, float dz, float range, float baseY, float time)
    {
        // The same float steps as WaterSurface.Sample, so the GPU's waves are the CPU's.
        float k = MathF.Tau / MathF.Max(0.01f, water.WaveLength);
        var grid = new Vector4(x0, z0, dx, dz);
        var wave = new Vector4(k, k * water.WaveSpeed * time, water.WaveHeight / 1.75f, range);
        var deep = water.DeepColor;
        var crest = water.Color;
        var deepV = new Vector4(deep.R, deep.G, deep.B, deep.A);
        var crestV = new Vector4(crest.R, crest.G, crest.B, crest.A);
        Rlgl.EnableShader(_waterShader.Id);
        Rlgl.SetUniformMatrix(_waterLocs[0], _viewProj);
        Rlgl.SetUniform(_waterLocs[1], &grid, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_waterLocs[2], &wave, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_waterLocs[3], &baseY, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_waterLocs[4], &deepV, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_waterLocs[5], &crestV, (int)ShaderUniformDataType.Vec4, 1);
        var light = new Vector3(_lightColor.R, _lightColor.G, _lightColor.B);
        var sky = new Vector3(_sky.R, _sky.G, _sky.B);
        var ground = new Vector3(_ground.R, _ground.G, _ground.B);
        var fog = new Vector3(_fog.R, _fog.G, _fog.B);
        var fogRange = new Vector2(_fogStart, _fogEnd);
        var lightDir = _lightDir;
        var eye = _eye;
        Rlgl.SetUniform(_waterLocs[6], &lightDir, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_waterLocs[7], &light, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_waterLocs[8], &sky, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_waterLocs[9], &ground, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_waterLocs[10], &fog, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_waterLocs[11], &fogRange, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(_waterLocs[12], &eye, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private Mesh WaterMesh(int n)
    {
        if (_waterN == n) return _water;
        if (_waterN > 0) Raylib.UnloadMesh(_water);
        int side = n + 1;
        var mesh = new Mesh(side * side, n * n * 2);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        // For the shader, each node holds its grid column and row; the CPU path overwrites them.
        var v = mesh.VerticesAs<Vector3>();
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++) v[j * side + i] = new Vector3(i, j, 0);
        var idx = mesh.IndicesAs<ushort>();
        int t = 0;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * side + i, b = a + side, c = b + 1, d = a + 1;
                idx[t++] = (ushort)a; idx[t++] = (ushort)b; idx[t++] = (ushort)c;
                idx[t++] = (ushort)a; idx[t++] = (ushort)c; idx[t++] = (ushort)d;
            }
        Raylib.UploadMesh(ref mesh, !_waterOnGpu);
        _water = mesh;
        _waterN = n;
        return mesh;
    }

    private RColor WaterColour(WaterSurface water, Vector3 p, Vector3 n, float range, float baseY)
    {
        float k = Math.Clamp((p.Y - baseY) / range * 0.5f + 0.5f, 0f, 1f);
        var albedo = EColor.Lerp(water.DeepColor, water.Color, k);
        var lit = Lighting.Shade(albedo, n, _lightDir, _lightColor, 1f, _sky, _ground);
        // Sun glints: a sharp highlight towards the eye.
        var toEye = Vector3.Normalize(_eye - p);
        var half = Vector3.Normalize(toEye - _lightDir);
        float glint = MathF.Pow(MathF.Max(Vector3.Dot(n, half), 0f), 60f) * 0.6f;
        lit = new EColor(MathF.Min(1, lit.R + glint), MathF.Min(1, lit.G + glint), MathF.Min(1, lit.B + glint), albedo.A);
        return RenderSpace.ToRaylib(Lighting.Fog(lit, Vector3.Distance(p, _eye), _fog, _fogStart, _fogEnd));
    }

    private void DrawLines(RenderSystem world)
    {
        var list = world.LineRenderers;
        Rlgl.DisableBackfaceCulling();
        for (int li = 0; li < list.Count; li++)
        {
            var line = list[li];
            var pts = line.Positions;
            if (pts.Length < 2) continue;
            var col = line.EffectiveColor;
            bool lit = line.EffectiveLit;
            Rlgl.CheckRenderBatchLimit(pts.Length * 6);
            Rlgl.Begin(DrawMode.Triangles);
            Vector3 prevL = default, prevR = default;
            for (int i = 0; i < pts.Length; i++)
            {
                var p = pts[i];
                var tangent = pts[Math.Min(i + 1, pts.Length - 1)] - pts[Math.Max(i - 1, 0)];
                var side = Vector3.Cross(tangent, _eye - p);
                float sl = side.Length();
                side = sl > 1e-6f ? side / sl : Vector3.UnitX;
                float half = line.WidthAt(pts.Length > 1 ? (float)i / (pts.Length - 1) : 0f) * 0.5f;
                Vector3 l = p - side * half, r = p + side * half;
                if (i > 0)
                {
                    var c = ShadeVertex(col, p, Vector3.UnitY, lit);
                    Color(c);
                    Vertex(prevL); Vertex(l); Vertex(r);
                    Vertex(prevL); Vertex(r); Vertex(prevR);
                }
                prevL = l;
                prevR = r;
            }
            Rlgl.End();
        }
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(RenderSystem world, Transform cam)
    {
        var list = world.ParticleEffects;
        var right = cam.Right;
        var up = cam.Up;
        Rlgl.DisableBackfaceCulling();
        for (int ei = 0; ei < list.Count; ei++)
        {
            var fx = list[ei];
            var live = fx.Live;
            if (live.Length == 0) continue;
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(fx.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_disc.Id);
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                float life = p.Life;
                float s = fx.SizeAt(life) * 0.5f;
                if (s <= 0) continue;
                var c = RenderSpace.ToRaylib(Lighting.Fog(fx.ColorAt(life), Vector3.Distance(p.Position, _eye), _fog, _fogStart, _fogEnd));
                Vector3 rx = right * s, uy = up * s;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Color(c);
                Rlgl.TexCoord2f(0, 1); Vertex(p.Position - rx - uy);
                Rlgl.TexCoord2f(1, 1); Vertex(p.Position + rx - uy);
                Rlgl.TexCoord2f(1, 0); Vertex(p.Position + rx + uy);
                Rlgl.TexCoord2f(0, 0); Vertex(p.Position - rx + uy);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTexts3D(RenderSystem world, Engine.Rendering.Camera? cam, int w, int h)
    {
        if (cam is null) return;
        var list = world.Text3Ds;
        float tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (string.IsNullOrEmpty(t.Text)) continue;
            var sp = cam.WorldToScreenPoint(t.Transform.Position, w, h);
            if (sp.Z <= cam.NearClip) continue;
            float px = t.Size / (sp.Z * tanHalf) * (h * 0.5f);
            if (px < 3f) continue;
            var size = Fonts.Measure(t.Text, px);
            var topLeft = new Vector2(sp.X - size.X / 2, h - sp.Y - size.Y / 2);
            var col = Lighting.Fog(t.Color, sp.Z, _fog, _fogStart, _fogEnd);
            if (t.Shadow)
                Fonts.Draw(t.Text, topLeft + new Vector2(px * 0.05f, px * 0.06f), px, new RColor((byte)0, (byte)0, (byte)0, (byte)(col.A * 140)));
            Fonts.Draw(t.Text, topLeft, px, RenderSpace.ToRaylib(col));
        }
    }

    private void DrawUi(GameHost host, int w, int h)
    {
        var ui = host.FindSystem<UiSystem>();
        if (ui is null) return;
        ui.Build(_ui, w, h);
        for (int i = 0; i < _ui.Count; i++) DrawCommand(ref _ui[i]);
    }

    /// <summary>Draws one UI command; window pixels from the top-left.</summary>
    public void DrawCommand(ref UiDrawCommand cmd)
    {
        var col = RenderSpace.ToRaylib(cmd.Color);
        if (col.A == 0) return;
        var r = cmd.Rect;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        switch (cmd.Kind)
        {
            case UiDrawKind.Rect:
                float shortSide = MathF.Min(r.Width, r.Height);
                if (cmd.CornerRadius > 0 && shortSide > 0)
                    Raylib.DrawRectangleRounded(rec, MathF.Min(1f, 2f * cmd.CornerRadius / shortSide), 10, col);
                else Raylib.DrawRectangleRec(rec, col);
                break;
            case UiDrawKind.Ellipse:
                Raylib.DrawEllipse((int)MathF.Round(r.X + r.Width / 2), (int)MathF.Round(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, col);
                break;
            case UiDrawKind.FilledRect:
            {
                float f = Math.Clamp(cmd.Fill, 0f, 1f);
                var part = cmd.FillOrigin switch
                {
                    FillOrigin.Left => new Rectangle(r.X, r.Y, r.Width * f, r.Height),
                    FillOrigin.Right => new Rectangle(r.X + r.Width * (1 - f), r.Y, r.Width * f, r.Height),
                    FillOrigin.Top => new Rectangle(r.X, r.Y, r.Width, r.Height * f),
                    _ => new Rectangle(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f),
                };
                if (part.Width > 0 && part.Height > 0) Raylib.DrawRectangleRec(part, col);
                break;
            }
            case UiDrawKind.Radial:
            {
                float f = Math.Clamp(cmd.Fill, 0f, 1f);
                if (f <= 0 || r.Width <= 0 || r.Height <= 0) break;
                Rlgl.PushMatrix();
                Rlgl.Translatef(r.X + r.Width / 2, r.Y + r.Height / 2, 0);
                Rlgl.Scalef(r.Width / 2, r.Height / 2, 1);
                Raylib.DrawCircleSector(Vector2.Zero, 1f, -90f, -90f + 360f * f, Math.Max(8, (int)(64 * f)), col);
                Rlgl.PopMatrix();
                break;
            }
            case UiDrawKind.Text:
                if (!string.IsNullOrEmpty(cmd.Text)) Fonts.Draw(cmd.Text, cmd.Position, cmd.FontSize, col);
                break;
            case UiDrawKind.Outline:
                Raylib.DrawRectangleLinesEx(rec, MathF.Max(1f, cmd.Thickness), col);
                break;
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        for (int t = 0; t < _hasLods.Length; t++)
            if (_hasLods[t])
                for (int l = 1; l < Lods; l++) Raylib.UnloadMesh(_lodMeshes[t * Lods + l]);
        if (_waterN > 0) Raylib.UnloadMesh(_water);
        Raylib.UnloadTexture(_disc);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_inst);
        Raylib.UnloadShader(_waterShader);
        foreach (var b in _opaque) b.Dispose();
        _transparentBuffer.Dispose();
    }
}
