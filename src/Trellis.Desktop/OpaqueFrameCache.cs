using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMaterial = Trellis.Engine.Material;
using EMesh = Trellis.Engine.Mesh;
using ETexture = Trellis.Engine.Texture2D;

namespace Trellis.Desktop;

/// <summary>
/// The opaque part of the camera's picture, kept in an off-screen colour and depth buffer while
/// everything it draws stays as it was. A still board, and most of all a garden in full flower
/// (60,000 triangles, twice the bare board), made a software renderer shade every vertex again each
/// frame although only the see-through clouds move; now the kept picture is copied back, depth
/// included, and the see-through pieces are drawn over it as before.
/// </summary>
/// <remarks>
/// A frame is "the same" when the camera, the light, the screen size and every opaque batch (mesh
/// and its revision, material, colour, texture and its revision, tiling, each instance's transform)
/// equal the previous frame's; then the picture is copied, else drawn into the buffer and copied.
/// Off in a multisampled window (a single-sampled picture cannot be copied into it).
/// </remarks>
sealed unsafe class OpaqueFrameCache : IDisposable
{
    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    const int GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100;

    struct Entry : IEquatable<Entry>
    {
        public EMesh Mesh;
        public int MeshRevision;
        public EMaterial Material;
        public Engine.Color Color;
        public ETexture? Texture;
        public int TextureRevision;
        public Vector4 Tiling;
        public int Count;

        public readonly bool Equals(Entry o) =>
            ReferenceEquals(Mesh, o.Mesh) && MeshRevision == o.MeshRevision && ReferenceEquals(Material, o.Material)
            && Color.Equals(o.Color) && ReferenceEquals(Texture, o.Texture) && TextureRevision == o.TextureRevision
            && Tiling == o.Tiling && Count == o.Count;
    }

    /// <summary>What every opaque batch shares: camera, light, clear colour, screen size.</summary>
    internal struct View : IEquatable<View>
    {
        public Matrix4x4 ViewMatrix, Projection;
        public Vector3 LightDirection, LightColor, Ambient;
        public Engine.Color Clear;
        public int Width, Height;

        public readonly bool Equals(View o) =>
            ViewMatrix == o.ViewMatrix && Projection == o.Projection && LightDirection == o.LightDirection
            && LightColor == o.LightColor && Ambient == o.Ambient && Clear.Equals(o.Clear) && Width == o.Width && Height == o.Height;
    }

    Entry[] entries = new Entry[64], lastEntries = new Entry[64];
    Matrix4x4[] transforms = new Matrix4x4[1024], lastTransforms = new Matrix4x4[1024];
    int entryCount, lastEntryCount, transformCount, lastTransformCount;
    View view, lastView;
    bool hasLast;
    // The buffer holds the picture of the last frame's batches.
    bool kept;
    uint framebuffer, colour;
    int bufferWidth, bufferHeight;
    bool failed;

    /// <summary>Frames answered from the kept picture since the last change (0: drawn).</summary>
    public int CopiedFrames { get; private set; }

    /// <summary>Starts a frame's description.</summary>
    public void Begin(in View v)
    {
        view = v;
        entryCount = transformCount = 0;
    }

    public void Add(EMesh mesh, EMaterial material, ETexture? texture, Vector4 tiling, ReadOnlySpan<Matrix4x4> instances)
    {
        if (entryCount == entries.Length) Array.Resize(ref entries, entryCount * 2);
        entries[entryCount++] = new Entry
        {
            Mesh = mesh,
            MeshRevision = mesh.revision,
            Material = material,
            Color = material.color,
            Texture = texture,
            TextureRevision = texture?.revision ?? 0,
            Tiling = tiling,
            Count = instances.Length,
        };
        if (transformCount + instances.Length > transforms.Length) Array.Resize(ref transforms, Math.Max(transforms.Length * 2, transformCount + instances.Length));
        instances.CopyTo(transforms.AsSpan(transformCount));
        transformCount += instances.Length;
    }

    /// <summary>What a described frame does with the kept picture.</summary>
    internal enum Use
    {
        /// <summary>The picture changed: draw it into the window.</summary>
        Draw,
        /// <summary>The picture stopped changing: draw it into the buffer and copy it (<see cref="BeginCapture"/>, <see cref="EndCapture"/>).</summary>
        Capture,
        /// <summary>The kept picture shows this frame: copy it.</summary>
        Copy,
    }

    /// <summary>Ends the description: whether the kept picture shows this frame.</summary>
    public Use End()
    {
        bool same = hasLast && view.Equals(lastView)
            && entries.AsSpan(0, entryCount).SequenceEqual(lastEntries.AsSpan(0, lastEntryCount))
            && transforms.AsSpan(0, transformCount).SequenceEqual(lastTransforms.AsSpan(0, lastTransformCount));
        int stale = lastEntryCount;
        (entries, lastEntries) = (lastEntries, entries);
        (transforms, lastTransforms) = (lastTransforms, transforms);
        lastEntryCount = entryCount; lastTransformCount = transformCount; lastView = view;
        hasLast = true;
        // Drop the older frame's references, so its meshes and materials are not held.
        Array.Clear(entries, 0, stale);
        if (!same) { kept = false; CopiedFrames = 0; return Use.Draw; }
        if (kept) { CopiedFrames++; return Use.Copy; }
        return Use.Capture;
    }

    /// <summary>Forgets the kept picture (a frame not described, another camera, the cache turned off).</summary>
    public void Forget()
    {
        kept = hasLast = false;
        CopiedFrames = 0;
        Array.Clear(lastEntries, 0, lastEntryCount);
        lastEntryCount = lastTransformCount = 0;
    }

    /// <summary>
    /// Points drawing at the buffer, cleared to the frame's clear colour; false (draw into the
    /// window) when there is no buffer.
    /// </summary>
    /// <remarks>
    /// A changing frame is drawn straight into the window: drawing it into the buffer and copying
    /// cost llvmpipe 1.5–2 ms more a frame at 540×960 (the copy waits for the buffer's picture, so
    /// its rasterising no longer overlaps the rest of the frame). The price: llvmpipe rasterises a
    /// window upside down, so a few hundred edge pixels (of half a million) come out a shade
    /// different in the buffer, and change once when the picture stops or starts changing.
    /// </remarks>
    public bool BeginCapture()
    {
        if (failed || !Ensure(view.Width, view.Height)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Raylib.ClearBackground(RaylibRenderer.ToRaylib(view.Clear));
        return true;
    }

    /// <summary>Back to the window, which gets the captured picture.</summary>
    public void EndCapture()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Kept();
        Copy();
    }

    /// <summary>The buffer now holds the last described frame.</summary>
    internal void Kept() => kept = true;

    /// <summary>The kept picture, colour and depth, into the window.</summary>
    public void Copy()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(0, 0, bufferWidth, bufferHeight, 0, 0, bufferWidth, bufferHeight, GlColorBufferBit | GlDepthBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    // Raylib-cs declares rlBlitFramebuffer without its arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    bool Ensure(int width, int height)
    {
        if (framebuffer != 0 && width == bufferWidth && height == bufferHeight) return true;
        Release();
        if (width <= 0 || height <= 0) return false;
        framebuffer = Rlgl.LoadFramebuffer();
        colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth = Gl.DepthStencil(framebuffer, width, height);
        if (depth == 0)
        {
            depth = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        bool ok = framebuffer != 0 && colour != 0 && depth != 0 && Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Engine.Log.Warn("the still-frame buffer could not be made; every frame is drawn in full");
            Release();
            failed = true;
            return false;
        }
        (bufferWidth, bufferHeight) = (width, height);
        return true;
    }

    void Release()
    {
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer); // and its depth buffer
        if (colour != 0) Rlgl.UnloadTexture(colour);
        framebuffer = colour = 0;
        bufferWidth = bufferHeight = 0;
        kept = false;
    }

    public void Dispose() => Release();
}

/// <summary>The few GL calls rlgl does not offer, through libGL on Linux.</summary>
static unsafe class Gl
{
    static bool loaded;
    static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    static delegate* unmanaged<uint, uint, void> bindRenderbuffer;
    static delegate* unmanaged<uint, uint, int, int, void> renderbufferStorage;
    static delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
    static delegate* unmanaged<uint, uint, uint, int*, void> getAttachment;

    static bool Load()
    {
        if (loaded) return genRenderbuffers != null;
        loaded = true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var lib) || !NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var gpa)) return false;
        var get = (delegate* unmanaged<byte*, IntPtr>)gpa;
        IntPtr P(string name) { var b = System.Text.Encoding.ASCII.GetBytes(name + "\0"); fixed (byte* p = b) return get(p); }
        var g = P("glGenRenderbuffers"); var bnd = P("glBindRenderbuffer"); var st = P("glRenderbufferStorage"); var fr = P("glFramebufferRenderbuffer"); var ga = P("glGetFramebufferAttachmentParameteriv");
        if (g == 0 || bnd == 0 || st == 0 || fr == 0 || ga == 0) return false;
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)g;
        bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bnd;
        renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)st;
        framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)fr;
        getAttachment = (delegate* unmanaged<uint, uint, uint, int*, void>)ga;
        return true;
    }

    /// <summary>A 24-bit depth, 8-bit stencil buffer, as the window's own, attached to the framebuffer (0 when it cannot be).</summary>
    public static uint DepthStencil(uint framebuffer, int width, int height)
    {
        if (!Load()) return 0;
        const uint Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, Framebuffer = 0x8D40, DepthStencilAttachment = 0x821A;
        uint id;
        genRenderbuffers(1, &id);
        bindRenderbuffer(Renderbuffer, id);
        renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        Rlgl.EnableFramebuffer(framebuffer);
        framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, id);
        return id;
    }
}
