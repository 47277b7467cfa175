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
public sealed unsafe partial class RaylibRenderer : IRenderBackend, IDisposable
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
    // Round meshes small on screen are drawn with fewer segments and rings (see MeshDetail).
    private static readonly int Lods = MeshDetail.Variants;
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
        _glClear = (delegate* unmanaged<uint, void>)FindGl("glad_glClear");
        if (IsSoftwareGl()) _glFlush = (delegate* unmanaged<void>)FindGl("glad_glFlush");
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
            _hasLods[(int)t] = MeshDetail.IsRound(t);
            _lodMeshes[(int)t * Lods] = _meshes[(int)t];
            for (int l = 1; l < Lods; l++)
            {
                var (segments, rings) = MeshDetail.Shape(l);
                // A cylinder's variants differ only in segments: the rest share the variant with none thinned.
                int same = t == PrimitiveType.Cylinder ? l - l % MeshDetail.Segments.Length : l;
                _lodMeshes[(int)t * Lods + l] = !_hasLods[(int)t] ? _meshes[(int)t]
                    : same != l ? _lodMeshes[(int)t * Lods + same]
                    : Upload(PrimitiveMeshes.Build(t, segments, rings));
            }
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

    // raylib clears colour and depth but leaves the stencil, and with depth and stencil packed in one
    // buffer software GL must then keep every sample's stencil bits: a read and a write per sample where a
    // plain fill would do. Nothing draws with the stencil, so it is cleared too, through raylib's own
    // loaded GL entry point; where its library does not export that, raylib's clear is used.
    private readonly delegate* unmanaged<uint, void> _glClear;

    // Read once the window is open: the entry points are loaded with the GL context.
    private static void* FindGl(string name)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
        return NativeLibrary.TryGetExport(lib, name, out var slot) ? *(void**)slot : null;
    }

    // Set only on software GL: there the swap waits for the raster, which starts at a flush. A GPU queues
    // both, and with vsync a swap deferred to the next frame would only make the input a frame older.
    private readonly delegate* unmanaged<void> _glFlush;

    private static bool IsSoftwareGl()
    {
        const uint GlRenderer = 0x1F01;
        var getString = (delegate* unmanaged<uint, byte*>)FindGl("glad_glGetString");
        if (getString is null) return false;
        var name = Marshal.PtrToStringUTF8((nint)getString(GlRenderer)) ?? "";
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("software", StringComparison.OrdinalIgnoreCase);
    }

    private bool _unshown; // a frame is flushed but not swapped in yet

    private void Clear(RColor colour)
    {
        const uint ColourDepthStencil = 0x4000 | 0x0100 | 0x0400; // GL_COLOR_, GL_DEPTH_, GL_STENCIL_BUFFER_BIT
        if (_glClear is null)
        {
            Raylib.ClearBackground(colour);
            return;
        }
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        _glClear(ColourDepthStencil);
    }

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
        var ui = host.FindSystem<UiSystem>();

        _draws = 0;
        Raylib.BeginDrawing();
        // Work that needs no drawing comes first, while GL may still be drawing the previous frame.
        Camera3D view = default;
        if (cam is not null) view = PrepareView(world, cam, h);
        ui?.Build(_ui, w, h);
        Present();

        DrawBackground(cam, w, h);
        if (cam is not null) Draw3D(host, world, cam, view);
        DrawTexts3D(world, cam, w, h);
        if (ui is not null)
            for (int i = 0; i < _ui.Count; i++) DrawCommand(ref _ui[i]);
        _overlay.W = w;
        _overlay.H = h;
        host.SceneGraph.DispatchOverlay(_overlay);
        if (CapturePath is { } path)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            CaptureFailed = !Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            CapturePath = null;
        }
        EndFrame();
        DrawCalls = _draws + 1; // the batch flushed at the end of the frame
    }

    /// <summary>Called after the frame is handed to GL and before the window polls its events.</summary>
    public Action? BeforeEventPoll { get; set; }

    // raylib's EndDrawing, less its frame limiter (the window uses vsync) and its own keys: F12 would write a
    // screenshot into whatever folder the game was started from. The poll is ours, so the quick clicks waiting
    // for it can be counted first.
    //
    // On software GL the frame is flushed, not swapped: GL draws it while the next frame's input and update
    // run, and the next Render swaps it in before drawing anything. Software GL rasterises only once a frame
    // is flushed, and a swap waits for that, so swapping here kept the CPU's update and GL's raster apart.
    private void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        if (_glFlush is null)
        {
            Raylib.SwapScreenBuffer();
        }
        else
        {
            _glFlush();
            _unshown = true;
        }
        BeforeEventPoll?.Invoke();
        Raylib.PollInputEvents();
    }

    /// <summary>Shows the last frame drawn, if it is not shown yet; the next <see cref="Render"/> does it first thing.</summary>
    public void Present()
    {
        if (!_unshown) return;
        _unshown = false;
        Raylib.SwapScreenBuffer();
    }

    // The gradient ends at the horizon line, not the window's bottom, so fogged water meets the sky's
    // horizon colour whatever the camera's pitch or the window's shape.
    private void DrawBackground(Engine.Rendering.Camera? cam, int w, int h)
    {
        if (cam is null)
        {
            Clear(new RColor(20, 24, 32, 255));
            return;
        }
        Clear(RenderSpace.ToRaylib(cam.SkyGradient ? cam.SkyHorizon : cam.ClearColor));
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
        if (horizon <= 0) return;
        RColor top = RenderSpace.ToRaylib(cam.SkyTop), bottom = RenderSpace.ToRaylib(cam.SkyHorizon);
        // A whole sky replaces what the clear left: blending it would give the same pixels at more cost.
        bool whole = top.A == 255 && bottom.A == 255;
        if (whole) Rlgl.DisableColorBlend();
        Raylib.DrawRectangleGradientV(0, 0, w, horizon, top, bottom);
        if (!whole) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // The camera, the light and the meshes in view, with no draw issued: the frame before may not be shown
    // yet. raylib's 3D mode is entered and left only for its matrices; its batch is empty here (the last
    // frame flushed it), so that draws nothing either.
    private Camera3D PrepareView(RenderSystem world, Engine.Rendering.Camera cam, int h)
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
        Raylib.EndMode3D();
        _frustum = ViewFrustum.FromViewProjection(_viewProj);
        _pixelsPerUnit = h * 0.5f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        GatherMeshes(world);
        PrepareCustomMeshes(world);
        return c3;
    }

    private void Draw3D(GameHost host, RenderSystem world, Engine.Rendering.Camera cam, Camera3D view)
    {
        Raylib.BeginMode3D(view);
        DrawOpaqueMeshes(world);
        DrawCustomMeshes();
        DrawShadows(world);
        float t = (float)host.Time.Time;
        DrawWater(world, t);
        Rlgl.DisableDepthMask();
        DrawTransparentMeshes();
        DrawLines(world);
        DrawParticles(world, cam.Transform);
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
                for (int l = 1; l < Lods; l++)
                    if (t != (int)PrimitiveType.Cylinder || l % MeshDetail.Segments.Length == 0) Raylib.UnloadMesh(_lodMeshes[t * Lods + l]);
        if (_waterN > 0) Raylib.UnloadMesh(_water);
        Raylib.UnloadTexture(_disc);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_inst);
        Raylib.UnloadShader(_waterShader);
        foreach (var b in _opaque) b.Dispose();
        _transparentBuffer.Dispose();
        foreach (var s in _strips)
            if (s.Capacity > 0) Raylib.UnloadMesh(s.Mesh);
    }
}
