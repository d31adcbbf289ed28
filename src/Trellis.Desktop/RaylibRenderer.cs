/*
 * Turns a scene and a list of GUI commands into raylib calls. BeginFrame must come first: it
 * stores the screen size the drawing relies on and zeroes the counters that DrawScene and DrawGui
 * add to. DrawScene gathers the UI graphics, runs DrawCamera for the cameras and ends with the
 * canvases. DrawCamera sorts renderers into batches and a transparent list, scratch storage
 * emptied for each camera, and OpaqueFrameCache may stand in for batches that held still. The 3D
 * pass replaces raylib's matrices, so Use2D has to restore pixel coordinates before flat drawing.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Trellis.Engine;
using EMaterial = Trellis.Engine.Material;
using EMesh = Trellis.Engine.Mesh;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Trellis.Desktop;

/// <summary>
/// Draws a frame with raylib in our screen pixels: every active mesh renderer through each camera
/// (the main one last), lit by the first directional light and the ambient colour, opaque pieces
/// batched by mesh and material and drawn instanced, transparent ones after them back to front;
/// then particles, the UI canvases and the immediate-mode interface.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    sealed class Batch
    {
        public EMesh Mesh = null!;
        public EMaterial Material = null!;
        /// <summary>
        /// Already transposed for raylib, unlike Transparent.World. Only the first Count entries
        /// belong to the current camera; the rest are leftovers.
        /// </summary>
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int IdleFrames;
        public readonly OpaqueFrameCache.Track Still = new();
    }

    struct Transparent
    {
        public EMesh Mesh;
        public EMaterial Material;
        public Matrix4x4 World;
        /// <summary>
        /// Squared distance from the camera to the piece's origin, used only for ordering.
        /// </summary>
        public float Distance;
    }

    readonly FontSet fonts;
    readonly GpuCache gpu = new();
    readonly OpaqueFrameCache still = new();
    LitShader? shader;
    readonly Dictionary<(EMesh, EMaterial), Batch> batches = new();
    readonly List<Batch> activeBatches = new();
    readonly List<Batch> retired = new();
    readonly List<Transparent> transparent = new();
    readonly List<Camera> cameras = new();
    readonly List<Graphic> graphics = new();
    /// <summary>
    /// Indexes into the code points of the text being laid out, not into its chars; DrawTextBlock
    /// refills the list on each call.
    /// </summary>
    readonly List<int> lineStarts = new();
    readonly List<ImageQuad> quads = new();
    /// <summary>
    /// The operands are swapped to sort in descending order: a piece at squared distance 9 is drawn
    /// before one at 4.
    /// </summary>
    static readonly Comparison<Transparent> BackToFront = (a, b) => b.Distance.CompareTo(a.Distance);
    Texture2D white;
    int width, height;
    /// <summary>
    /// Set by DrawScene and cleared by the first camera that really draws; a disabled camera
    /// returns before using it up.
    /// </summary>
    bool firstCamera;

    public RaylibRenderer(FontSet fonts)
    {
        this.fonts = fonts;
        // Wraps raylib's built-in default texture, so the graphics context must exist before this
        // constructor runs. The texture belongs to raylib, which is why Dispose leaves it alone.
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Colour the frame is cleared to when no camera clears it.</summary>
    public Engine.Color ClearColor { get; set; } = new(0.93f, 0.9f, 0.82f, 1f);
    /// <summary>Mesh renderers drawn in the last frame (all cameras).</summary>
    public int DrawnRenderers { get; private set; }
    /// <summary>Draw calls for meshes in the last frame.</summary>
    public int MeshDrawCalls { get; private set; }
    /// <summary>Mesh triangles drawn in the last frame (instances counted one by one).</summary>
    public int Triangles { get; private set; }
    /// <summary>Milliseconds this frame spent handing its drawing to raylib (scene, canvases, overlay).</summary>
    public double DrawMilliseconds => Stopwatch.GetElapsedTime(0, drawTicks).TotalMilliseconds;
    /// <summary>
    /// Sum of Stopwatch ticks over the DrawScene and DrawGui calls since BeginFrame.
    /// </summary>
    long drawTicks;
    public GpuCache Gpu => gpu;
    /// <summary>
    /// Keeps a picture of the opaque batches that stand still and copies it back (see
    /// <see cref="OpaqueFrameCache"/>), where the window allows it.
    /// </summary>
    public bool FrameCache { get; set; }
    /// <summary>Whether the still picture is kept: asked for, and the window fit for it (known after the first still frame).</summary>
    public bool FrameCacheInUse => FrameCache && still.Usable;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        // The size has to be stored before Use2D, which builds the viewport and projection from
        // it.
        width = screenWidth;
        height = screenHeight;
        drawTicks = 0;
        DrawnRenderers = MeshDrawCalls = Triangles = 0;
        Raylib.ClearBackground(ToRaylib(ClearColor));
        Use2D();
    }

    public void EndFrame() { }

    /// <summary>Our screen pixels are render pixels: undo raylib's high-DPI scaling of 2D drawing.</summary>
    void Use2D()
    {
        // Queued vertices are flushed first, or they would be drawn with the matrices set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Bottom is height and top is 0, so y grows downwards from the top left corner and one
        // unit is one render pixel.
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void DrawScene(Scene scene)
    {
        var start = Stopwatch.GetTimestamp();
        var registry = scene.GetService<RenderRegistry>();
        // Collected before the 3D pass because Covered needs the list; DrawCanvases then reuses
        // it.
        Canvas.CollectGraphics(scene, graphics);
        // The canvases come after the 3D scene: under an opaque cover (the start-up screens) it
        // would be drawn for nothing, and its first draws cost llvmpipe ~9 ms of the first frame.
        if (registry != null && registry.Cameras.Count > 0 && !Covered())
        {
            registry.GetCamerasByDepth(cameras);
            if (!FrameCache) still.Forget();
            firstCamera = true;
            for (int i = 0; i < cameras.Count; i++) DrawCamera(scene, registry, cameras[i]);
            Use2D();
        }
        else still.Forget();
        DrawCanvases();
        drawTicks += Stopwatch.GetTimestamp() - start;
    }

    // ---- 3D ----

    /// <summary>The camera's projection for OpenGL's clip depth of −1..1 (row vectors).</summary>
    public static Matrix4x4 GlProjection(Camera cam)
    {
        // Only the two depth terms are replaced; x and y scaling stay the camera's. With near 1
        // and far 3, the orthographic terms are -1 and -2, so z = -1 maps to -1 and z = -3 maps to
        // 1. The perspective terms are -2 and -3, giving -1 and 3 before the divide by w (1 and
        // 3), again -1 and 1.
        var p = cam.ProjectionMatrix;
        var near = Math.Max(1e-4f, cam.nearClipPlane);
        // Keeps far above near, so the divisions by near - far cannot hit zero when the two planes
        // are equal or swapped.
        var far = Math.Max(near + 1e-3f, cam.farClipPlane);
        if (cam.orthographic) { p.M33 = 2f / (near - far); p.M43 = (near + far) / (near - far); }
        else { p.M33 = (far + near) / (near - far); p.M43 = 2f * far * near / (near - far); }
        return p;
    }

    void DrawCamera(Scene scene, RenderRegistry registry, Camera cam)
    {
        if (!cam.isActiveAndEnabled) return;
        shader ??= CreateShader();
        if (shader == null) return;
        // Flushes 2D drawing still queued under the old matrices before they are replaced.
        Rlgl.DrawRenderBatchActive();
        bool clears = cam.clearFlags == CameraClearFlags.SolidColor;
        if (clears) Raylib.ClearBackground(ToRaylib(cam.clearColor));
        var view = cam.ViewMatrix;
        var projection = GlProjection(cam);
        // raylib's matrices are column-vector: ours transposed.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var (lightDir, lightCol, ambient) = SetLighting(scene, registry);
        // Only the first camera's picture can be kept: the copy replaces the whole screen.
        bool describe = FrameCache && firstCamera;
        firstCamera = false;
        if (describe)
        {
            // Gathers what the look of a still batch depends on besides the batch itself. A camera
            // that does not clear sits on the colour BeginFrame cleared to, so that colour is
            // recorded instead.
            still.Begin(new OpaqueFrameCache.View
            {
                ViewMatrix = view,
                Projection = projection,
                LightDirection = lightDir,
                LightColor = lightCol,
                Ambient = ambient,
                Clear = clears ? cam.clearColor : ClearColor,
                Width = width,
                Height = height,
            });
        }

        var camPos = cam.transform.position;
        transparent.Clear();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // The layer picks one bit of the mask: layer 3 tests bit value 8. The & 31 keeps the
            // shift within the 32 bits of an int.
            if (!r.isActiveAndEnabled || (cam.cullingMask & (1 << (r.sceneObject.layer & 31))) == 0) continue;
            var world = r.localToWorldMatrix;
            var mesh = r.MeshSeenBy(cam, world);
            var mat = r.sharedMaterial;
            if (mesh == null || mat == null) continue;
            DrawnRenderers++;
            // Any one of the three signs is enough, so a material not flagged transparent still
            // leaves the batches once its colour's alpha drops below 1.
            if (mat.transparent || mat.renderQueue >= EMaterial.TransparentQueue || mat.color.a < 1f)
            {
                transparent.Add(new Transparent { Mesh = mesh, Material = mat, World = world, Distance = Vector3.DistanceSquared(camPos, world.Translation) });
                continue;
            }
            var key = (mesh, mat);
            if (!batches.TryGetValue(key, out var b))
            {
                // A spare batch is preferred because it brings along its grown Transforms array.
                b = retired.Count > 0 ? retired[^1] : new Batch();
                if (retired.Count > 0) retired.RemoveAt(retired.Count - 1);
                b.Mesh = mesh; b.Material = mat; b.Count = 0; b.IdleFrames = 0;
                batches[key] = b;
            }
            // A zero count means the batch is not yet listed for this camera. This relies on the
            // counts being reset after drawing; a stale count would keep the batch out of the
            // list.
            if (b.Count == 0) activeBatches.Add(b);
            if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
            b.Transforms[b.Count++] = Matrix4x4.Transpose(world);
        }

        // Cameras that are not described to the cache keep this value and draw all their batches
        // directly.
        var use = OpaqueFrameCache.Use.Draw;
        if (describe)
        {
            // The cache knows batches by the order they are added, and InPicture(i) is asked with
            // the same index below, so activeBatches must not be reordered or changed until the
            // drawing is done.
            for (int i = 0; i < activeBatches.Count; i++)
            {
                var b = activeBatches[i];
                var slot = b.Material.textures.TryGetValue(EMaterial.MainTex, out var s) ? s : null;
                still.Add(b.Still, b.Mesh, b.Material, slot?.texture, Tiling(slot), b.Transforms.AsSpan(0, b.Count));
            }
            use = still.End();
        }
        // The still batches come from the kept picture (copied, or drawn into it first); the rest
        // are drawn over it.
        bool fromPicture = use == OpaqueFrameCache.Use.Copy;
        if (use == OpaqueFrameCache.Use.Capture && still.BeginCapture())
        {
            for (int i = 0; i < activeBatches.Count; i++)
                if (still.InPicture(i)) DrawBatch(activeBatches[i]);
            still.EndCapture();
            fromPicture = true;
        }
        else if (fromPicture) still.Copy();
        for (int i = 0; i < activeBatches.Count; i++)
            if (!fromPicture || !still.InPicture(i)) DrawBatch(activeBatches[i]);
        // Must follow the last DrawBatch, which reads Count, and precede the next camera, which
        // counts from zero. Mesh draw calls and triangles are added only in real draws, so a
        // copied picture lowers them while DrawnRenderers stays the same.
        for (int i = 0; i < activeBatches.Count; i++) activeBatches[i].Count = 0;
        activeBatches.Clear();
        PruneBatches();

        if (transparent.Count > 0)
        {
            transparent.Sort(BackToFront);
            // Transparent pieces are still tested against the opaque depth but write none, so one
            // cannot cut away another that is drawn after it.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                var t = transparent[i];
                if (!gpu.TryGetMesh(t.Mesh, out var gm)) continue;
                Prepare(ref shader.PlainMaterial, t.Material, instanced: false);
                Raylib.DrawMesh(gm, shader.PlainMaterial, Matrix4x4.Transpose(t.World));
                MeshDrawCalls++;
                Triangles += gm.TriangleCount;
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        // Particles and UI are layered by drawing order alone, so depth testing ends here.
        Rlgl.DisableDepthTest();
        DrawParticles(registry, cam);
    }

    void DrawBatch(Batch b)
    {
        // Without a GPU mesh the batch is skipped and adds nothing to the counters.
        if (!gpu.TryGetMesh(b.Mesh, out var gm)) return;
        if (b.Count == 1)
        {
            Prepare(ref shader!.PlainMaterial, b.Material, instanced: false);
            Raylib.DrawMesh(gm, shader.PlainMaterial, b.Transforms[0]);
        }
        else
        {
            Prepare(ref shader!.InstancedMaterial, b.Material, instanced: true);
            // The array is pinned so the garbage collector cannot move it while native code reads
            // it. The count is passed because the array is usually longer. Fifty instances of a
            // 12-triangle mesh add one draw call and 600 triangles.
            fixed (Matrix4x4* t = b.Transforms) Raylib.DrawMeshInstanced(gm, shader.InstancedMaterial, t, b.Count);
        }
        MeshDrawCalls++;
        Triangles += gm.TriangleCount * b.Count;
    }

    void PruneBatches()
    {
        // Batches of pieces that stopped drawing go back to a spare list, so keys do not pile up.
        if (batches.Count < 64) return;
        // Dictionary allows removing entries while it is being enumerated; adding one here would
        // break the loop.
        foreach (var (key, b) in batches)
        {
            if (b.Count == 0 && ++b.IdleFrames > 120) { batches.Remove(key); retired.Add(b); }
        }
    }

    /// <summary>
    /// The target material is shared by all draws of its kind and keeps its last values, so this
    /// has to run right before each draw. A missing texture becomes the white one, leaving the
    /// material's colour to show.
    /// </summary>
    void Prepare(ref Raylib_cs.Material target, EMaterial m, bool instanced)
    {
        var slot = m.textures.TryGetValue(EMaterial.MainTex, out var s) ? s : null;
        var tex = gpu.GetTexture(slot?.texture) ?? white;
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        target.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.color);
        shader!.SetTiling(instanced, Tiling(slot));
    }

    /// <summary>
    /// Packs scale into X and Y and offset into Z and W; a null slot gives (1, 1, 0, 0), the
    /// texture as it is.
    /// </summary>
    static Vector4 Tiling(MaterialTexture? slot)
    {
        var scale = slot?.scale ?? Vector2.One;
        var offset = slot?.offset ?? Vector2.Zero;
        return new Vector4(scale, offset.X, offset.Y);
    }

    (Vector3 direction, Vector3 colour, Vector3 ambient) SetLighting(Scene scene, RenderRegistry registry)
    {
        var lighting = SceneLighting.Of(scene);
        var amb = lighting.ambientLight * lighting.ambientIntensity;
        // Used when no enabled directional light is found: the light colour is black, so only the
        // ambient part is left.
        Vector3 dir = -Vector3.UnitY, col = Vector3.Zero;
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            // The first match in registry order wins and ends the loop; further directional lights
            // have no effect.
            if (l.type != LightType.Directional || !l.isActiveAndEnabled) continue;
            dir = Vector3.Normalize(l.direction);
            col = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            break;
        }
        var ambient = new Vector3(amb.r, amb.g, amb.b);
        shader!.SetLight(dir, col, ambient);
        // Returned as well as set, so the cache compares the very values the shader was given.
        return (dir, col, ambient);
    }

    LitShader? CreateShader()
    {
        var s = new LitShader();
        // The caller gets null for an invalid shader and skips the camera, after the failed object
        // has been disposed here.
        if (s.IsValid) return s;
        Log.Error("the lit shader did not compile; meshes are not drawn");
        s.Dispose();
        return null;
    }

    void DrawParticles(RenderRegistry registry, Camera cam)
    {
        var systems = registry.ParticleSystems;
        if (systems.Count == 0) return;
        Use2D();
        // Pixels per world unit, at depth 1 for perspective. Height 720 with orthographic size 5
        // gives 72; with a 60 degree field of view it gives about 624, which the division by depth
        // below turns into about 62 at depth 10.
        float pixelsPerUnitAtOne = cam.orthographic ? height / (2f * cam.orthographicSize) : height / (2f * MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad));
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.isActiveAndEnabled) continue;
            var tint = ps.material?.color ?? Engine.Color.white;
            var parts = ps.Particles;
            for (int i = 0; i < parts.Length; i++)
            {
                var p = cam.WorldToScreenPoint(parts[i].position);
                // Drops particles behind the camera or before the near plane, which also keeps a
                // zero or negative depth out of the division below.
                if (p.Z <= cam.nearClipPlane) continue;
                var size = parts[i].size * (cam.orthographic ? pixelsPerUnitAtOne : pixelsPerUnitAtOne / p.Z);
                // A distant particle stays at least one pixel across, and one close to the camera
                // cannot grow past 256.
                size = Math.Clamp(size, 1f, 256f);
                var c = ToRaylib(parts[i].color * tint);
                // Soft round petals and sparks: full colour in the middle, fading to the rim.
                var rim = c with { A = (byte)(c.A / 4) };
                Raylib.DrawCircleGradient((int)p.X, (int)p.Y, size / 2, c, rim);
            }
        }
        // The next camera sets its own matrices.
    }

    // ---- UI ----

    /// <summary>Whether a plain opaque image covers the whole screen.</summary>
    bool Covered()
    {
        for (int i = 0; i < graphics.Count; i++)
        {
            // An image with a sprite does not count, as its texture may have see-through parts.
            // One image must cover the screen by itself; two halves are not added up.
            if (graphics[i] is not Engine.Image { sprite: null } img || img.drawColor.a < 1f) continue;
            var rect = img.GetScreenRect();
            if (rect.x <= 0 && rect.y <= 0 && rect.xMax >= width && rect.yMax >= height) return true;
        }
        return false;
    }

    void DrawCanvases()
    {
        // List order is paint order: later graphics land on top of earlier ones.
        for (int i = 0; i < graphics.Count; i++)
        {
            switch (graphics[i])
            {
                case Engine.Image img: DrawImage(img); break;
                case Label label: DrawLabel(label); break;
            }
        }
    }

    void DrawImage(Engine.Image img)
    {
        var color = ToRaylib(img.drawColor);
        // Tested after conversion to bytes, so an alpha that rounds to 0 (below about 0.002) is
        // skipped too.
        if (color.A == 0) return;
        var tex = img.sprite != null ? gpu.GetTexture(img.sprite.texture) : null;
        img.GetQuads(quads);
        foreach (var q in quads)
        {
            var dest = new Rectangle(q.screen.x, q.screen.y, q.screen.width, q.screen.height);
            // Without a texture, whether there is no sprite or none could be had for it, the quad
            // is filled with the plain colour.
            if (tex is Texture2D t) Raylib.DrawTexturePro(t, new Rectangle(q.source.x, q.source.y, q.source.width, q.source.height), dest, Vector2.Zero, 0, color);
            else Raylib.DrawRectangleRec(dest, color);
        }
    }

    void DrawLabel(Label label)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        // Comes before any measuring. DrawTextBlock does not call Require itself, so its callers
        // do it.
        fonts.Require(label.text);
        var rect = label.GetScreenRect();
        var size = label.pixelFontSize;
        // Written as a negation so that NaN is rejected as well; size <= 0.5f would let it
        // through.
        if (!(size > 0.5f)) return;
        DrawTextBlock(label.text, rect, size, label.drawColor, label.alignment, label.wrap);
    }

    /// <summary>Text in a rectangle with an alignment, wrapped at spaces (or between Chinese characters) to its width.</summary>
    public void DrawTextBlock(ReadOnlySpan<char> text, Engine.Rect rect, float size, Engine.Color color, TextAnchor align, bool wrap)
    {
        var cps = fonts.Codepoints(text);
        lineStarts.Clear();
        lineStarts.Add(0);
        float lineWidth = 0, spacing = FontSet.Spacing(size);
        // Where the next line would start if the current one had to break: after a space or at a
        // CJK character, -1 when there is no such place yet.
        int lastBreak = -1;
        for (int i = 0; i < cps.Length; i++)
        {
            int c = cps[i];
            if (c == '\n') { lineStarts.Add(i + 1); lineWidth = 0; lastBreak = -1; continue; }
            var w = fonts.Measure(cps.Slice(i, 1), size).X + spacing;
            // The last condition keeps at least one character on each line, so a box narrower than
            // a glyph cannot produce empty lines. Half a pixel of slack absorbs rounding in the
            // measured widths.
            if (wrap && rect.width > 0 && lineWidth + w > rect.width + 0.5f && i > lineStarts[^1])
            {
                // Without a usable break the word is split at i. With advances of 10 and a width
                // of 45, "ab cde" overflows at 'd' (50), breaks at index 3, and the new line
                // starts with the width of the carried 'c' before 'd' is added.
                int at = lastBreak > lineStarts[^1] ? lastBreak : i;
                lineStarts.Add(at);
                lineWidth = fonts.Measure(cps.Slice(at, i - at), size).X + spacing;
                lastBreak = -1;
            }
            lineWidth += w;
            if (c == ' ') lastBreak = i + 1;
            else if (FontSet.IsCjk(c)) lastBreak = i;
        }
        float lineHeight = size * 1.2f;
        // The last line has no gap beneath it: three lines of size 20 take 72 - 4 = 68 pixels.
        float total = lineStarts.Count * lineHeight - (lineHeight - size);
        // The anchor is read as a three by three grid, row by row: value 5 gives row 1 and column
        // 2, centred vertically and aligned right.
        int v = (int)align / 3, h = (int)align % 3;
        float y = v == 0 ? rect.y : v == 1 ? rect.y + (rect.height - total) / 2 : rect.yMax - total;
        var tint = ToRaylib(color);
        for (int l = 0; l < lineStarts.Count; l++)
        {
            int start = lineStarts[l], end = l + 1 < lineStarts.Count ? lineStarts[l + 1] : cps.Length;
            var line = cps.Slice(start, end - start);
            while (line.Length > 0 && (line[^1] == '\n' || line[^1] == ' ')) line = line[..^1];
            while (line.Length > 0 && line[0] == ' ') line = line[1..];
            // Measured after trimming, so the space or newline left at a break does not shift
            // centred or right-aligned lines.
            var m = fonts.Measure(line, size).X;
            float x = h == 0 ? rect.x : h == 1 ? rect.x + (rect.width - m) / 2 : rect.xMax - m;
            // Only the drawn position is rounded to whole pixels; y keeps its fraction, so the
            // error does not build up over many lines.
            fonts.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, tint);
            y += lineHeight;
        }
    }

    // ---- immediate-mode interface ----

    public void DrawGui(Gui gui)
    {
        var start = Stopwatch.GetTimestamp();
        DrawCommands(gui);
        drawTicks += Stopwatch.GetTimestamp() - start;
    }

    void DrawCommands(Gui gui)
    {
        Use2D();
        var commands = gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind == GuiCommandKind.Box)
            {
                var box = new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height);
                if (c.Roundness > 0) Raylib.DrawRectangleRounded(box, c.Roundness, 8, ToRaylib(c.Color));
                else Raylib.DrawRectangleRec(box, ToRaylib(c.Color));
                continue;
            }
            // Text takes precedence, and Chars is used only when Text is empty.
            if (c.Text.Length > 0) fonts.Require(c.Text);
            else fonts.Require(c.Chars.Span);
            if (c.Kind == GuiCommandKind.Button)
            {
                var r = new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height);
                // Pressed wins over hot. The command's own colour is used for the caption, not for
                // the fill.
                var fill = c.Pressed ? new RColor(70, 90, 60, 230) : c.Hot ? new RColor(110, 140, 90, 230) : new RColor(90, 115, 75, 220);
                Raylib.DrawRectangleRounded(r, 0.3f, 6, fill);
                DrawTextBlock(c.TextSpan, c.Rect, c.FontSize, c.Color, TextAnchor.MiddleCenter, false);
            }
            else DrawTextBlock(c.TextSpan, c.Rect, c.FontSize, c.Color, c.Align, true);
        }
    }

    public static RColor ToRaylib(Engine.Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    /// <summary>
    /// NaN and both infinities become 0, the rest is clamped before scaling so the cast cannot
    /// wrap. 0.5 gives 127.5, which rounds to the even 128.
    /// </summary>
    static byte B(float v) => (byte)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f);

    public void Dispose()
    {
        // The shader is null when no camera has drawn yet. The font set came from the caller and
        // is not disposed here.
        shader?.Dispose();
        still.Dispose();
        gpu.Dispose();
    }
}
