using System.Diagnostics;
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = FeedingHour.Engine.Rendering.Material;
using EngineMesh = FeedingHour.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace FeedingHour.Desktop.Rendering;

/// <summary>
/// Draws the world's cameras into the bound target: each enabled camera in depth order, cleared as it
/// asks, into its viewport, with what its visible list holds. Surfaces go through our own lighting
/// shader (a few directional lights, the nearest local lights of each object, ambient, fog, the
/// material's colour, texture and emission). Settled static geometry is drawn from merged batches.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public const int MaxDirectional = 4;
    public const int MaxLocal = LocalLightChoice.MaxLights;

    // Uploads ahead of first sight go on for up to this long a frame (at least two of them), so a
    // level's meshes and batches are all up within a few frames of its start instead of trickling up
    // two a frame for seconds.
    private const double PrewarmMilliseconds = 2.0;
    private const int PrewarmAtLeast = 2;
    private const int PrewarmScan = 512;

    // Once a whole round of both lists found nothing to upload, a frame looks at only this many of
    // each: what is left to find is the odd renderer that appears or changes its mesh out of sight,
    // and looking at every renderer of the level in each frame cost the main thread 0.1-0.5 ms.
    private const int PrewarmScanQuiet = 32;

    // A view with at least this many solid surfaces is handed to GL in two halves. Software GL starts
    // filling pixels only when the drawing is handed over (by the tape look reading the picture, at
    // the latest), so its threads stood idle while the main thread submitted a hall's hundred draws;
    // with the near half handed over first, they fill it while the far half is submitted: in four
    // halls of the mall the frame's median came out 0.1-3 ms shorter and its slowest frames 1-3.5 ms.
    // Two halves did at least as well as three or four, seven worse than one: each hand-over costs
    // the main thread a little.
    private const int SplitSubmissionFrom = 16;

    private readonly ScenePass pass;
    private readonly GpuResources gpu;
    private readonly StaticBatcher batcher;
    private readonly DrawOrder order = new();
    private readonly EngineMesh spriteQuad = MeshShapes.Quad(Vector2.One, name: "Sprite quad");
    private readonly Vector3[] directionalDirection = new Vector3[MaxDirectional];
    private readonly Vector3[] directionalColor = new Vector3[MaxDirectional];
    private readonly Vector4[] localPositionRange = new Vector4[MaxLocal];
    private readonly Vector3[] localColor = new Vector3[MaxLocal];
    private readonly Vector4[] localSpot = new Vector4[MaxLocal];
    private readonly int[] chosen = new int[MaxLocal];
    private readonly float[] chosenDistance = new float[MaxLocal];
    private readonly int[] uploaded = new int[MaxLocal];
    private readonly DebugDraw? debugSource;
    private readonly Log log;
    private bool warnedDepthClear;
    private Light[] localLights = new Light[32];
    private int localLightCount;
    private int uploadedCount = -1;
    private EngineMaterial? appliedMaterial;
    private int appliedVersion = -1;
    private bool appliedSprite;
    private bool cullingOff;
    private bool blending = true;
    private int directionalCount;
    private int prewarmCursor = -1;
    private int prewarmBatchCursor = -1;
    private int prewarmQuietLooks;

    // The camera's matrices in the library's own form, for the direct mesh draws.
    private Matrix4x4 libraryView;
    private Matrix4x4 libraryProjection;
    private Matrix4x4 libraryTransform;

    /// <summary>The warm-up's target: as small as will do, of the same formats as the view's own.</summary>
    private const int WarmUpTargetSize = 64;

    public SceneRenderer(string assetsDirectory, Log log, DebugDraw? debugDraw = null)
    {
        pass = new ScenePass(ShaderProgram.Load(assetsDirectory, "scene.vert", "scene.frag", log));
        gpu = new GpuResources();
        batcher = new StaticBatcher();
        StaticBatcher.WarmUpInBackground(log);
        debugSource = debugDraw;
        this.log = log;
    }

    /// <summary>Draw calls of the last frame: the benchmark figure batching keeps down.</summary>
    public int DrawCalls { get; private set; }

    public GpuResources Gpu => gpu;

    public StaticBatcher Batcher => batcher;

    /// <summary>
    /// Draws every enabled camera into the bound target of <paramref name="width"/> × <paramref name="height"/>
    /// pixels. The cameras' viewports are given in window pixels; a target smaller than the window (the
    /// resolution scale) takes the same viewports scaled down.
    /// </summary>
    public void Render(World world, int width, int height, bool debugDraw)
    {
        DrawCalls = 0;
        gpu.BeginFrame(world.Time.FrameCount);
        var system = world.FindSystem<RenderSystem>();
        var cameras = system == null ? default : system.Cameras;
        if (system == null || cameras.Length == 0)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }

        batcher.Update(system, world.Time.FrameCount);
        // Rooms behind closed doors draw nothing, but their meshes go up a few a frame so opening a
        // door never stalls a frame on uploads.
        Prewarm(system.Renderers);
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableDepthTest();
        Rlgl.EnableScissorTest();
        try
        {
            SetSceneUniforms(system.Settings);
            GatherLights(system);
            var scaleX = width / (float)system.TargetWidth;
            var scaleY = height / (float)system.TargetHeight;
            for (var i = 0; i < cameras.Length; i++)
            {
                RenderCamera(system, cameras[i], width, height, scaleX, scaleY, debugDraw && i == 0);
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            SetBlending(on: true);
            Rlgl.DisableScissorTest();
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            cullingOff = false;
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }
    }

    /// <summary>
    /// Draws a throwaway world of a few surfaces, once for each way this renderer draws one (solid,
    /// blended, two-sided, transparent, a sprite, an overlay camera's depth clear), into a small target
    /// of the view's formats. The first frame of a level otherwise paid for it: its 3D view took 45-48 ms
    /// (16-20 with the warm-up) compiling the view's code and software GL building a pixel program for
    /// each of those ways; its uploads were 7 ms of that. The world made current on this thread before is
    /// current again after.
    /// </summary>
    public void WarmUp()
    {
        var started = Stopwatch.GetTimestamp();
        var previous = World.Current;
        var target = Raylib.LoadRenderTexture(WarmUpTargetSize, WarmUpTargetSize);
        try
        {
            var world = WarmUpWorld();
            for (var frame = 0; frame < 2; frame++)
            {
                world.RunFrame(1.0 / 60.0);
                Raylib.BeginTextureMode(target);
                Render(world, WarmUpTargetSize, WarmUpTargetSize, debugDraw: false);
                Raylib.EndTextureMode();
            }

            // Software GL compiles when it first fills with a program; this waits for that too.
            GlDirect.Finish();
            log.Debug($"The 3D view warmed up in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms.");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only the level's first frame is at stake.
            log.Debug($"The 3D view's warm-up stopped: {e.Message}");
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            previous?.MakeCurrent();
        }
    }

    /// <summary>A camera with an overlay camera on a layer of its own, lamps, and one surface for each way a surface is drawn.</summary>
    private static World WarmUpWorld()
    {
        const int overlayLayer = 30;
        var world = new World(new WorldOptions { Log = Log.Silent, Seed = 1 });
        var system = world.GetSystem<RenderSystem>();
        system.SetTargetSize(WarmUpTargetSize, WarmUpTargetSize);
        system.Settings.FogEnabled = true;

        var eye = world.CreateObject("Warm-up camera");
        eye.AddComponent<Camera>().CullingMask = Camera.AllLayers & ~(1u << overlayLayer);
        var overlayEye = eye.CreateChild("Warm-up overlay camera");
        overlayEye.Layer = overlayLayer;
        var overlay = overlayEye.AddComponent<Camera>();
        overlay.Depth = 1f;
        overlay.Clear = CameraClear.DepthOnly;
        overlay.CullingMask = 1u << overlayLayer;

        var ahead = eye.Transform.Forward * 3f;
        var box = MeshShapes.Box(new Vector3(0.8f, 0.8f, 0.8f), name: "Warm-up box");
        var textured = TextureFactory.Checker("Warm-up checker", 8, 8, 2, Color4.White, Color4.Black);
        var clear = TextureFactory.Solid("Warm-up clear", 4, 4, new Color4(1f, 1f, 1f, 0.5f));
        Surface(world, box, "Solid", ahead + new Vector3(-1f, 0f, 0f), new EngineMaterial("Warm-up solid", Color4.White, textured));
        Surface(world, box, "Plain", ahead + new Vector3(1f, 0f, 0f), new EngineMaterial("Warm-up plain", Color4.White) { EmissionColor = new Color4(0.1f, 0.1f, 0.1f) });
        Surface(world, box, "Two-sided", ahead + new Vector3(0f, 1f, 0f), new EngineMaterial("Warm-up two-sided", Color4.White) { DoubleSided = true });
        Surface(world, box, "See-through", ahead + new Vector3(0f, -1f, 0f), new EngineMaterial("Warm-up see-through", Color4.White, clear));
        Surface(world, box, "Transparent", ahead, new EngineMaterial("Warm-up transparent", new Color4(1f, 1f, 1f, 0.5f)) { Transparent = true });
        Surface(world, box, "Unlit", ahead + new Vector3(1f, 1f, 0f), new EngineMaterial("Warm-up unlit", Color4.White) { Unlit = true });
        Surface(world, box, "Overlay", eye.Transform.Forward, new EngineMaterial("Warm-up overlay", Color4.White)).SceneObject.Layer = overlayLayer;
        var sprite = world.CreateObject("Warm-up sprite").AddComponent<SpriteRenderer>();
        sprite.Transform.Position = ahead + new Vector3(-1f, 1f, 0f);
        sprite.Texture = clear;
        sprite.Facing = SpriteFacing.Billboard;

        var lamp = world.CreateObject("Warm-up lamp").AddComponent<Light>();
        lamp.Transform.Position = ahead - eye.Transform.Forward;
        lamp.Range = 6f;
        var spot = world.CreateObject("Warm-up spot").AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Range = 6f;
        var moon = world.CreateObject("Warm-up moon").AddComponent<Light>();
        moon.Type = LightType.Directional;
        return world;
    }

    private static MeshRenderer Surface(World world, EngineMesh box, string name, Vector3 position, EngineMaterial material)
    {
        var renderer = world.CreateObject($"Warm-up {name}").AddComponent<MeshRenderer>();
        renderer.Transform.Position = position;
        renderer.Mesh = box;
        renderer.SharedMaterial = material;
        return renderer;
    }

    public void Dispose()
    {
        batcher.Dispose();
        gpu.Dispose();
        pass.Dispose();
    }

    /// <summary>
    /// Uploads meshes and textures of renderers and static batches that have not been drawn yet, for
    /// up to <see cref="PrewarmMilliseconds"/> a frame, looking at no more than <see cref="PrewarmScan"/>
    /// of each from where the last frame stopped (<see cref="PrewarmScanQuiet"/> once a whole round
    /// found nothing). Renderers drawn through a static batch need no upload of their own; the batches do, or
    /// the first look into an area whose props were merged while it was out of view would upload them all.
    /// </summary>
    private void Prewarm(ReadOnlySpan<Renderer> renderers)
    {
        var started = Stopwatch.GetTimestamp();
        var uploads = 0;
        var batches = batcher.Batches;
        var scan = prewarmQuietLooks > batches.Length + renderers.Length ? PrewarmScanQuiet : PrewarmScan;
        for (var n = 0; n < scan && n < batches.Length && HasTime(started, uploads); n++)
        {
            prewarmBatchCursor = (prewarmBatchCursor + 1) % batches.Length;
            if (!gpu.IsUploaded(batches[prewarmBatchCursor].Mesh))
            {
                gpu.Get(batches[prewarmBatchCursor].Mesh);
                uploads++;
            }
        }

        for (var n = 0; n < scan && n < renderers.Length && HasTime(started, uploads); n++)
        {
            prewarmCursor = (prewarmCursor + 1) % renderers.Length;
            if (renderers[prewarmCursor] is not MeshRenderer { Mesh: { TriangleCount: > 0 } mesh } renderer || batcher.IsBatched(renderer))
            {
                continue;
            }

            if (!gpu.IsUploaded(mesh))
            {
                gpu.Get(mesh);
                uploads++;
            }

            var texture = renderer.SharedMaterial?.MainTexture;
            if (!gpu.IsUploaded(texture) && HasTime(started, uploads))
            {
                gpu.Get(texture);
                uploads++;
            }
        }

        prewarmQuietLooks = uploads > 0 ? 0 : Math.Min(prewarmQuietLooks + scan, int.MaxValue / 2);
    }

    private static bool HasTime(long started, int uploads) =>
        uploads < PrewarmAtLeast || Stopwatch.GetElapsedTime(started).TotalMilliseconds < PrewarmMilliseconds;

    private void RenderCamera(RenderSystem system, Camera camera, int targetWidth, int targetHeight, float scaleX, float scaleY, bool debugDraw)
    {
        var (windowX, windowTop, windowW, windowH) = camera.PixelRect;
        var x = Math.Clamp((int)MathF.Round(windowX * scaleX), 0, targetWidth);
        var top = Math.Clamp((int)MathF.Round(windowTop * scaleY), 0, targetHeight);
        var w = Math.Min((int)MathF.Round((windowX + windowW) * scaleX), targetWidth) - x;
        var h = Math.Min((int)MathF.Round((windowTop + windowH) * scaleY), targetHeight) - top;
        if (w <= 0 || h <= 0)
        {
            return;
        }

        var list = system.Cull(camera);
        OrderOpaque(system, camera, list.Opaque);
        if (camera.Clear is CameraClear.DepthOnly or CameraClear.Nothing && order.Count == 0 && list.Sprites.Length == 0 && list.Transparent.Length == 0 && !debugDraw)
        {
            // An overlay with nothing in view (the gun camera before the gun is picked up) would only
            // clear depth, and a clear costs software GL a pass over the whole target.
            return;
        }

        // Cameras count from the top-left corner, GL from the bottom-left.
        var y = targetHeight - (top + h);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.Scissor(x, y, w, h);
        Clear(camera, system.Settings);

        var aspect = w / (float)h;
        Rlgl.SetMatrixProjection(AxisMirror.ToLibrary(AxisMirror.Projection(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip)));
        Rlgl.SetMatrixModelView(AxisMirror.ToLibrary(AxisMirror.View(camera)));
        SetDirectionalLights(system);
        SetCameraUniforms(camera);
        libraryView = Rlgl.GetMatrixModelview();
        libraryProjection = Rlgl.GetMatrixProjection();
        libraryTransform = Rlgl.GetMatrixTransform();

        // Solid surfaces nearest first, so that what lies behind fails the depth test before it is
        // shaded (a view of a hall covers each pixel two to three times over); then the opaque ones
        // with alpha in their texture or colours, which blend, farthest first.
        SetBlending(on: false);
        DrawOpaque(list.Opaque, seeThrough: false);
        DrawOpaque(list.Opaque, seeThrough: true);

        SetBlending(on: true);
        var sprites = list.Sprites;
        for (var i = 0; i < sprites.Length; i++)
        {
            DrawSprite(sprites[i], camera);
        }

        var transparent = list.Transparent;
        if (transparent.Length > 0)
        {
            Rlgl.DisableDepthMask();
            for (var i = 0; i < transparent.Length; i++)
            {
                DrawMeshRenderer(transparent[i]);
            }

            Rlgl.EnableDepthMask();
        }

        EndMeshDraws();
        if (debugDraw && debugSource != null)
        {
            DrawDebugLines(debugSource);
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Gives the shader the camera's eye and the directional lights, and forgets what it was given for the last camera.</summary>
    private void SetCameraUniforms(Camera camera)
    {
        pass.Program.Set(pass.CameraPosition, camera.Transform.Position);
        pass.Program.Set(pass.DirectionalCount, directionalCount);
        pass.Program.Set(pass.DirectionalDirection, directionalDirection, directionalCount);
        pass.Program.Set(pass.DirectionalColor, directionalColor, directionalCount);
        uploadedCount = -1;
        appliedMaterial = null;
        appliedVersion = -1;
    }

    private void Clear(Camera camera, RenderSettings settings)
    {
        switch (camera.Clear)
        {
            case CameraClear.Sky:
                ClearColorAndDepth(settings.SkyColor);
                break;
            case CameraClear.SolidColor:
                ClearColorAndDepth(camera.Background);
                break;
            case CameraClear.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                if (!GlDirect.Clear(GlDirect.DepthBufferBit) && !warnedDepthClear)
                {
                    warnedDepthClear = true;
                    log.Warning("The system GL library could not be reached to clear depth; overlay cameras may be hidden by the world.");
                }

                break;
            default:
                break;
        }
    }

    private static void ClearColorAndDepth(Color4 color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(Color4.ToByte(color.R), Color4.ToByte(color.G), Color4.ToByte(color.B), 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// Lists the static batches the camera sees and the opaque renderers not drawn through one, nearest
    /// first: a batch by its index, a renderer by the complement of its index in <paramref name="opaque"/>.
    /// </summary>
    private void OrderOpaque(RenderSystem system, Camera camera, ReadOnlySpan<MeshRenderer> opaque)
    {
        order.Clear();
        var eye = camera.Transform.Position;
        var batches = batcher.Batches;
        if (batches.Length > 0)
        {
            var view = system.PrepareView(camera);
            for (var i = 0; i < batches.Length; i++)
            {
                var batch = batches[i];
                if (view.Sees(batch.Bounds, batch.Layer, batch.Zone))
                {
                    order.Add(i, eye, batch.Bounds);
                }
            }
        }

        for (var i = 0; i < opaque.Length; i++)
        {
            if (!batcher.IsBatched(opaque[i]))
            {
                order.Add(~i, eye, opaque[i].WorldBounds);
            }
        }

        order.Sort();
    }

    /// <summary>
    /// Draws the listed surfaces that are (or are not) <paramref name="seeThrough"/>: the solid ones
    /// nearest first, the ones that blend farthest first, so each blends over what lies behind it.
    /// </summary>
    private void DrawOpaque(ReadOnlySpan<MeshRenderer> opaque, bool seeThrough)
    {
        var batches = batcher.Batches;
        var items = order.Items;
        var handOverAt = !seeThrough && items.Length >= SplitSubmissionFrom ? items.Length / 2 : -1;
        for (var n = 0; n < items.Length; n++)
        {
            if (n == handOverAt)
            {
                Rlgl.DrawRenderBatchActive();
                GlDirect.Flush();
            }

            var item = items[seeThrough ? items.Length - 1 - n : n];
            if (item >= 0)
            {
                var batch = batches[item];
                var gpuMesh = gpu.Get(batch.Mesh);
                if (IsSeeThrough(batch.Material, gpuMesh) == seeThrough)
                {
                    ApplyMaterial(batch.Material, sprite: false);
                    ChooseLights(batch.Bounds);
                    SetBlending(on: seeThrough);
                    DrawParts(gpuMesh, Matrix4x4.Identity);
                }
            }
            else
            {
                var renderer = opaque[~item];
                var gpuMesh = gpu.Get(renderer.Mesh!);
                if (IsSeeThrough(renderer.SharedMaterial, gpuMesh) == seeThrough)
                {
                    ApplyMaterial(renderer.SharedMaterial, sprite: false);
                    ChooseLights(renderer.WorldBounds);
                    SetBlending(on: seeThrough);
                    DrawParts(gpuMesh, renderer.Transform.LocalToWorld);
                }
            }
        }
    }

    private void DrawMeshRenderer(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh!;
        ApplyMaterial(renderer.SharedMaterial, sprite: false);
        ChooseLights(renderer.WorldBounds);
        DrawParts(gpu.Get(mesh), renderer.Transform.LocalToWorld);
    }

    /// <summary>
    /// An opaque surface replaces what is behind it, so it is drawn without blending (the library
    /// blends by default, which costs software GL a read and a mix per pixel for the same picture);
    /// only a texture or vertex colour with alpha in it still blends.
    /// </summary>
    private bool IsSeeThrough(EngineMaterial? m, GpuMesh mesh)
    {
        var texture = m?.MainTexture;
        gpu.Get(texture);
        return mesh.SeeThrough || gpu.SeeThrough(texture);
    }

    private void SetBlending(bool on)
    {
        if (on == blending)
        {
            return;
        }

        blending = on;
        if (on)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
    }

    private void DrawSprite(SpriteRenderer sprite, Camera camera)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        sprite.GetCorners(camera, corners);
        var across = corners[1] - corners[0];
        var up = corners[0] - corners[3];
        var normal = Vector3.Cross(across, up);
        if (normal.LengthSquared() < 1e-12f)
        {
            return;
        }

        // The unit quad's corners (±0.5, ±0.5, 0) land on the sprite's corners; its front (−Z) faces the viewer.
        var center = (corners[0] + corners[2]) * 0.5f;
        var n = Vector3.Normalize(normal);
        var model = new Matrix4x4(
            across.X, across.Y, across.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            n.X, n.Y, n.Z, 0f,
            center.X, center.Y, center.Z, 1f);

        ApplySprite(sprite);
        ChooseLights(sprite.WorldBounds);
        DrawParts(gpu.Get(spriteQuad), model);
    }

    /// <summary>
    /// Draws a mesh's parts with the scene program, as the window library's own mesh draw would but
    /// leaving the program, the texture and the vertex array bound for the next draw: the library's
    /// draw unbinds all three after every mesh, and software GL then sets the whole pipeline up again
    /// for the next one. <see cref="EndMeshDraws"/> unbinds them once the camera's meshes are drawn.
    /// </summary>
    private void DrawParts(GpuMesh mesh, in Matrix4x4 model)
    {
        var parts = mesh.Parts;
        if (parts.Length == 0)
        {
            return;
        }

        // The library's order of products, so the picture is the same to the last bit.
        var matModel = Raymath.MatrixMultiply(AxisMirror.ToLibrary(model), libraryTransform);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(matModel, libraryView), libraryProjection);
        Rlgl.EnableShader(pass.Program.Shader.Id);
        Rlgl.SetUniformMatrix(pass.Model, matModel);
        Rlgl.SetUniformMatrix(pass.Normal, Raymath.MatrixTranspose(Raymath.MatrixInvert(matModel)));
        Rlgl.SetUniformMatrix(pass.Mvp, mvp);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(pass.Material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id);
        for (var p = 0; p < parts.Length; p++)
        {
            Rlgl.EnableVertexArray(parts[p].VaoId);
            Rlgl.DrawVertexArrayElements(0, parts[p].TriangleCount * 3, null);
            DrawCalls++;
        }
    }

    /// <summary>Takes the scene program, its texture and the last vertex array off the pipeline, as the library's own draws leave it.</summary>
    private static void EndMeshDraws()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void ApplyMaterial(EngineMaterial? m, bool sprite)
    {
        if (!appliedSprite && ReferenceEquals(m, appliedMaterial) && (m == null ? appliedVersion == 0 : m.Version == appliedVersion))
        {
            return;
        }

        appliedSprite = sprite;
        appliedMaterial = m;
        appliedVersion = m?.Version ?? 0;
        var main = m?.MainColor ?? Color4.White;
        if (m is not { Transparent: true })
        {
            // Only transparent materials blend; an opaque one's alpha must not let the room show through.
            main = main.WithAlpha(1f);
        }

        var emission = m?.EmissionColor ?? Color4.Clear;
        var scale = m?.TextureScale ?? Vector2.One;
        var offset = m?.TextureOffset ?? Vector2.Zero;
        pass.Program.Set(pass.MainColor, main.ToVector4());
        pass.Program.Set(pass.Emission, new Vector3(emission.R, emission.G, emission.B));
        pass.Program.Set(pass.Unlit, m is { Unlit: true } ? 1 : 0);
        pass.Program.Set(pass.UvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        pass.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.Get(m?.MainTexture);
        SetCulling(m is { DoubleSided: true });
    }

    /// <summary>A sprite is its texture tinted by its colour; a material only lends its unlit and double-sided flags.</summary>
    private void ApplySprite(SpriteRenderer sprite)
    {
        var m = sprite.SharedMaterial;
        pass.Program.Set(pass.MainColor, sprite.Color.ToVector4());
        pass.Program.Set(pass.Emission, Vector3.Zero);
        pass.Program.Set(pass.Unlit, m is { Unlit: true } ? 1 : 0);
        pass.Program.Set(pass.UvTransform, new Vector4(1f, 1f, 0f, 0f));
        pass.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.Get(sprite.Texture);
        SetCulling(off: m is { DoubleSided: true } || sprite.Facing != SpriteFacing.Fixed);
        appliedSprite = true;
    }

    private void SetCulling(bool off)
    {
        if (off == cullingOff)
        {
            return;
        }

        cullingOff = off;
        if (off)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void SetSceneUniforms(RenderSettings settings)
    {
        var ambient = settings.AmbientColor;
        pass.Program.Set(pass.Ambient, new Vector3(ambient.R, ambient.G, ambient.B));
        var fog = settings.FogColor;
        pass.Program.Set(pass.FogColor, new Vector3(fog.R, fog.G, fog.B));
        pass.Program.Set(pass.FogMode, settings.FogEnabled ? (int)settings.FogMode : -1);
        pass.Program.Set(pass.FogDensity, settings.FogDensity);
        pass.Program.Set(pass.FogStart, settings.FogStart);
        pass.Program.Set(pass.FogEnd, settings.FogEnd);
    }

    /// <summary>Keeps this frame's point and spot lights in a flat array, for the per-object choice.</summary>
    private void GatherLights(RenderSystem system)
    {
        var lights = system.Lights;
        var previous = localLightCount;
        localLightCount = 0;
        for (var i = 0; i < lights.Length; i++)
        {
            var light = lights[i];
            if (light.Type == LightType.Directional || light.Intensity <= 0f || light.Range <= 0f)
            {
                continue;
            }

            if (localLightCount == localLights.Length)
            {
                Array.Resize(ref localLights, localLights.Length * 2);
            }

            localLights[localLightCount++] = light;
        }

        // Let lights switched off or destroyed since the last frame go.
        if (previous > localLightCount)
        {
            Array.Clear(localLights, localLightCount, previous - localLightCount);
        }
    }

    /// <summary>Gathers the first few directional lights into the arrays both programs are given.</summary>
    private void SetDirectionalLights(RenderSystem system)
    {
        var lights = system.Lights;
        var count = 0;
        for (var i = 0; i < lights.Length && count < MaxDirectional; i++)
        {
            var light = lights[i];
            if (light.Type != LightType.Directional)
            {
                continue;
            }

            var c = light.Color * light.Intensity;
            directionalDirection[count] = light.Direction;
            directionalColor[count] = new Vector3(c.R, c.G, c.B);
            count++;
        }

        directionalCount = count;
    }

    /// <summary>
    /// Picks the (up to) eight local lights nearest to a box among those whose range reaches it, and
    /// uploads them unless the previous draw already used exactly these.
    /// </summary>
    private void ChooseLights(in Bounds bounds)
    {
        var count = LocalLightChoice.Choose(localLights.AsSpan(0, localLightCount), bounds, chosen, chosenDistance);
        if (count == uploadedCount && chosen.AsSpan(0, count).SequenceEqual(uploaded.AsSpan(0, count)))
        {
            return;
        }

        // Spot lights go first: the shader works out a cone only for them.
        var spots = 0;
        for (var k = 0; k < count; k++)
        {
            if (localLights[chosen[k]].Type == LightType.Spot)
            {
                WriteLocal(spots++, localLights[chosen[k]]);
            }
        }

        var next = spots;
        for (var k = 0; k < count; k++)
        {
            if (localLights[chosen[k]].Type != LightType.Spot)
            {
                WriteLocal(next++, localLights[chosen[k]]);
            }

            uploaded[k] = chosen[k];
        }

        uploadedCount = count;
        pass.Program.Set(pass.LocalCount, count);
        pass.Program.Set(pass.SpotCount, spots);
        if (count > 0)
        {
            pass.Program.Set(pass.LocalPositionRange, localPositionRange, count);
            pass.Program.Set(pass.LocalColor, localColor, count);
            pass.Program.Set(pass.LocalSpot, localSpot, count);
        }
    }

    /// <summary>
    /// One local light as the shader takes it: the range as its inverse, and a spot's cone as a plane
    /// in light directions, so that a pixel's cone is one dot product: 0 on the outer edge (the spot
    /// angle), 1 from the inner edge (four fifths of it) in.
    /// </summary>
    private void WriteLocal(int slot, Light light)
    {
        var c = light.Color * light.Intensity;
        localPositionRange[slot] = new Vector4(light.Position, 1f / MathF.Max(light.Range, 1e-3f));
        localColor[slot] = new Vector3(c.R, c.G, c.B);
        localSpot[slot] = light.Type == LightType.Spot ? SpotCone(light.Direction, light.SpotAngle) : Vector4.Zero;
    }

    /// <summary>The cone of a spot light of <paramref name="spotAngle"/> degrees along <paramref name="direction"/> as the shader's plane.</summary>
    internal static Vector4 SpotCone(Vector3 direction, float spotAngle)
    {
        var outer = MathF.Cos(spotAngle * 0.5f * GameMath.Deg2Rad);
        var inner = MathF.Cos(spotAngle * 0.4f * GameMath.Deg2Rad);
        var scale = 1f / MathF.Max(inner - outer, 1e-4f);
        return new Vector4(-direction * scale, -outer * scale);
    }

    private static void DrawDebugLines(DebugDraw source)
    {
        // Lines go through the library's own flat shader, over everything, so hidden colliders show too.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        var lines = source.Collect();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var c = line.Colour;
            Raylib.DrawLine3D(line.From, line.To, new Color(Color4.ToByte(c.X), Color4.ToByte(c.Y), Color4.ToByte(c.Z), Color4.ToByte(c.W)));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    /// <summary>The scene shader with its uniform locations and the library material that draws with it.</summary>
    private sealed class ScenePass : IDisposable
    {
        public ScenePass(ShaderProgram program)
        {
            Program = program;
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = program.Shader;
            MainColor = program.Location("mainColor");
            Emission = program.Location("emission");
            Unlit = program.Location("unlit");
            UvTransform = program.Location("uvTransform");
            CameraPosition = program.Location("cameraPosition");
            Ambient = program.Location("ambientColor");
            FogColor = program.Location("fogColor");
            FogMode = program.Location("fogMode");
            FogDensity = program.Location("fogDensity");
            FogStart = program.Location("fogStart");
            FogEnd = program.Location("fogEnd");
            DirectionalCount = program.Location("directionalCount");
            DirectionalDirection = program.Location("directionalDirection");
            DirectionalColor = program.Location("directionalColor");
            LocalCount = program.Location("localCount");
            SpotCount = program.Location("spotCount");
            LocalPositionRange = program.Location("localPositionRange");
            LocalColor = program.Location("localColor");
            LocalSpot = program.Location("localSpot");
            Mvp = program.Location("mvp");
            Model = program.Location("matModel");
            Normal = program.Location("matNormal");
        }

        public int Mvp { get; }

        public int Model { get; }

        public int Normal { get; }

        public ShaderProgram Program { get; }

        public RlMaterial Material;

        public int MainColor { get; }

        public int Emission { get; }

        public int Unlit { get; }

        public int UvTransform { get; }

        public int CameraPosition { get; }

        public int Ambient { get; }

        public int FogColor { get; }

        public int FogMode { get; }

        public int FogDensity { get; }

        public int FogStart { get; }

        public int FogEnd { get; }

        public int DirectionalCount { get; }

        public int DirectionalDirection { get; }

        public int DirectionalColor { get; }

        public int LocalCount { get; }

        public int SpotCount { get; }

        public int LocalPositionRange { get; }

        public int LocalColor { get; }

        public int LocalSpot { get; }

        public void Dispose()
        {
            Raylib.MemFree(Material.Maps);
            Program.Dispose();
        }
    }
}
