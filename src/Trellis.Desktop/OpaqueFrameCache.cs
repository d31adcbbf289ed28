using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMaterial = Trellis.Engine.Material;
using EMesh = Trellis.Engine.Mesh;
using ETexture = Trellis.Engine.Texture2D;

namespace Trellis.Desktop;

/// <summary>
/// The still part of the camera's opaque picture, kept in an off-screen colour and depth buffer. A
/// still board, and most of all a garden in full flower (60,000 triangles, twice the bare board),
/// made a software renderer shade every vertex again each frame although only the see-through
/// clouds moved; while a path is drawn or the garden grows, most of the board stands still too. The
/// kept picture of the still pieces is copied back, depth included, and only the pieces that move
/// (and the see-through ones) are drawn over it.
/// </summary>
/// <remarks>
/// A batch (one mesh and material, all its instances) is still when it, its mesh's and texture's
/// revisions, its colour, tiling and every instance's transform, and the camera, light and screen
/// size, have stayed as they are for <see cref="StillAfter"/> frames. When the still batches are
/// the ones kept, the picture is copied; when they are not, they are drawn into the buffer first
/// (a frame that costs more), and the kept set follows them. Off in a multisampled window (a
/// single-sampled picture cannot be copied into it).
/// </remarks>
sealed unsafe class OpaqueFrameCache : IDisposable
{
    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    const int GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100;

    /// <summary>
    /// Frames a batch must stay as it is before it joins the kept picture: one that changes now and
    /// then (a path a cell every other frame) would otherwise have the picture drawn again each time.
    /// </summary>
    public const int StillAfter = 8;

    internal struct Entry : IEquatable<Entry>
    {
        public EMesh Mesh;
        public int MeshRevision;
        public EMaterial Material;
        public Engine.Color Color;
        public ETexture? Texture;
        public int TextureRevision;
        public Vector4 Tiling;

        public readonly bool Equals(Entry o) =>
            ReferenceEquals(Mesh, o.Mesh) && MeshRevision == o.MeshRevision && ReferenceEquals(Material, o.Material)
            && Color.Equals(o.Color) && ReferenceEquals(Texture, o.Texture) && TextureRevision == o.TextureRevision
            && Tiling == o.Tiling;
    }

    /// <summary>One batch as it was last described, and for how long it has stayed so.</summary>
    internal sealed class Track
    {
        internal Entry last;
        internal Matrix4x4[] places = new Matrix4x4[16];
        internal int count, stillFrames, frame = -1, epoch = -1;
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

    Track?[] added = new Track?[64], keptLayer = new Track?[64];
    bool[] inLayer = new bool[64];
    int addedCount, keptCount;
    View view;
    bool hasView;
    // epoch is bumped when the view changes: every batch starts its count again.
    int frame, epoch;
    // The buffer holds the picture of keptLayer.
    bool kept;
    uint framebuffer, colour;
    int bufferWidth, bufferHeight;
    bool failed;

    /// <summary>False once a buffer could not be made (or the window is unlike it): every frame is drawn in full.</summary>
    public bool Usable => !failed;

    /// <summary>Frames in a row whose whole opaque picture was copied (0 when something was drawn).</summary>
    public int CopiedFrames { get; private set; }

    /// <summary>Starts a frame's description.</summary>
    public void Begin(in View v)
    {
        if (!hasView || !v.Equals(view)) epoch++;
        view = v;
        hasView = true;
        frame++;
        addedCount = 0;
    }

    /// <summary>Describes the frame's next batch; <paramref name="track"/> stays with the batch from frame to frame.</summary>
    public void Add(Track track, EMesh mesh, EMaterial material, ETexture? texture, Vector4 tiling, ReadOnlySpan<Matrix4x4> instances)
    {
        var e = new Entry
        {
            Mesh = mesh,
            MeshRevision = mesh.revision,
            Material = material,
            Color = material.color,
            Texture = texture,
            TextureRevision = texture?.revision ?? 0,
            Tiling = tiling,
        };
        bool same = track.frame == frame - 1 && track.epoch == epoch && track.last.Equals(e)
            && instances.SequenceEqual(track.places.AsSpan(0, track.count));
        if (same) track.stillFrames++;
        else
        {
            track.stillFrames = 0;
            track.last = e;
            if (instances.Length > track.places.Length) Array.Resize(ref track.places, Math.Max(instances.Length, track.places.Length * 2));
            instances.CopyTo(track.places);
            track.count = instances.Length;
        }
        track.frame = frame;
        track.epoch = epoch;
        if (addedCount == added.Length)
        {
            Array.Resize(ref added, addedCount * 2);
            Array.Resize(ref inLayer, addedCount * 2);
        }
        added[addedCount++] = track;
    }

    /// <summary>What a described frame does with the kept picture.</summary>
    internal enum Use
    {
        /// <summary>Nothing has stood still long enough: draw every batch into the window.</summary>
        Draw,
        /// <summary>Draw the still batches (<see cref="InPicture"/>) into the buffer (<see cref="BeginCapture"/>, <see cref="EndCapture"/>), then the rest.</summary>
        Capture,
        /// <summary>The kept picture shows the still batches: copy it, then draw the rest.</summary>
        Copy,
    }

    /// <summary>Whether the <paramref name="index"/>-th batch described this frame belongs to the kept picture.</summary>
    public bool InPicture(int index) => inLayer[index];

    /// <summary>Ends the description: what to do with the kept picture.</summary>
    public Use End()
    {
        // The still batches, in order, against the ones the buffer holds.
        int still = 0;
        bool asKept = kept;
        for (int i = 0; i < addedCount; i++)
        {
            inLayer[i] = added[i]!.stillFrames >= StillAfter;
            if (!inLayer[i]) continue;
            asKept &= still < keptCount && ReferenceEquals(keptLayer[still], added[i]);
            still++;
        }
        asKept &= still == keptCount;
        var use = still == 0 ? Use.Draw : asKept ? Use.Copy : Use.Capture;
        if (use == Use.Draw) Forget();
        else if (use == Use.Copy) CopiedFrames = still == addedCount ? CopiedFrames + 1 : 0;
        else
        {
            kept = false;
            CopiedFrames = 0;
            if (still > keptLayer.Length) Array.Resize(ref keptLayer, added.Length);
            Array.Clear(keptLayer, 0, keptCount);
            keptCount = 0;
            for (int i = 0; i < addedCount; i++)
                if (inLayer[i]) keptLayer[keptCount++] = added[i];
        }
        // The tracks live in their batches: hold none here.
        Array.Clear(added, 0, addedCount);
        return use;
    }

    /// <summary>Forgets the kept picture (a frame not described, another camera first, the cache turned off).</summary>
    public void Forget()
    {
        kept = false;
        CopiedFrames = 0;
        Array.Clear(keptLayer, 0, keptCount);
        keptCount = 0;
    }

    /// <summary>
    /// Points drawing at the buffer, cleared to the frame's clear colour; false (draw into the
    /// window) when there is no buffer.
    /// </summary>
    /// <remarks>
    /// Only the kept set is drawn through the buffer, and only when it changes: drawing every frame
    /// into the buffer and copying cost llvmpipe 1.5–2 ms more a frame at 540×960 (the copy waits
    /// for the buffer's picture, so its rasterising no longer overlaps the rest of the frame). The
    /// price: llvmpipe rasterises a window upside down, so a few hundred edge pixels (of half a
    /// million) come out a shade different in the buffer, and change when a piece joins or leaves it.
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

    /// <summary>The buffer now holds the picture of the batches kept at the last capture.</summary>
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
        if (Gl.WindowUnlike() is { } why)
        {
            Engine.Log.Info($"no buffer for the still part of the picture ({why}); every frame is drawn in full");
            failed = true;
            return false;
        }
        framebuffer = Rlgl.LoadFramebuffer();
        colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // Depth is copied only between buffers of one format: the window's 24-bit depth, 8-bit
        // stencil. rlgl makes depth buffers of the driver's choosing, so without our own GL calls
        // (Linux only here) there is no buffer and every frame is drawn in full.
        uint depth = Gl.DepthStencil(framebuffer, width, height);
        bool ok = framebuffer != 0 && colour != 0 && depth != 0 && Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Engine.Log.Info("no buffer for the still part of the picture; every frame is drawn in full");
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

/// <summary>The few GL calls rlgl does not offer, from libGL on Linux (<see cref="X11.GlProc"/>).</summary>
static unsafe class Gl
{
    static bool loaded;
    static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    static delegate* unmanaged<uint, uint, void> bindRenderbuffer;
    static delegate* unmanaged<uint, uint, int, int, void> renderbufferStorage;
    static delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
    static delegate* unmanaged<uint, uint, uint, int*, void> getAttachment;
    static delegate* unmanaged<uint, int*, void> getIntegerv;

    static bool Load()
    {
        if (loaded) return genRenderbuffers != null;
        loaded = true;
        if (!OperatingSystem.IsLinux()) return false;
        var g = X11.GlProc("glGenRenderbuffers"); var bnd = X11.GlProc("glBindRenderbuffer"); var st = X11.GlProc("glRenderbufferStorage");
        var fr = X11.GlProc("glFramebufferRenderbuffer"); var ga = X11.GlProc("glGetFramebufferAttachmentParameteriv"); var gi = X11.GlProc("glGetIntegerv");
        if (g == 0 || bnd == 0 || st == 0 || fr == 0 || ga == 0 || gi == 0) return false;
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)g;
        bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bnd;
        renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)st;
        framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)fr;
        getAttachment = (delegate* unmanaged<uint, uint, uint, int*, void>)ga;
        getIntegerv = (delegate* unmanaged<uint, int*, void>)gi;
        return true;
    }

    /// <summary>
    /// Whether the window's own buffers are what a copy needs: single-sampled (whatever was asked,
    /// a driver may force multisampling) with a 24-bit depth and 8-bit stencil buffer; else why not.
    /// </summary>
    public static string? WindowUnlike()
    {
        if (!Load()) return "no GL calls of our own here";
        const uint Framebuffer = 0x8D40, Depth = 0x1801, Stencil = 0x1802, DepthSize = 0x8216, StencilSize = 0x8217, Samples = 0x80A9;
        int samples = -1, depth = -1, stencil = -1;
        Rlgl.DisableFramebuffer(); // the window's
        getIntegerv(Samples, &samples);
        getAttachment(Framebuffer, Depth, DepthSize, &depth);
        getAttachment(Framebuffer, Stencil, StencilSize, &stencil);
        if (samples != 0) return $"the window has {samples} samples a pixel";
        if (depth != 24 || stencil != 8) return $"the window's depth is {depth} bits, its stencil {stencil}";
        return null;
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
