/*
 * Owns a multisampled framebuffer with colour and depth renderbuffers, made through GL functions
 * looked up at run time. Ensure builds it for a size and sample count, the caller draws into Id,
 * and ResolveInto averages the colour into an ordinary framebuffer; Dispose deletes the buffers.
 * The function table Api is loaded once and shared by the instances; when it is null, Ensure
 * answers false and the other methods do nothing or answer 0. The GL context that owns the buffers
 * must be current during these calls.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Crestline.Desktop.Rendering;

/// <summary>
/// An off-screen picture with several samples per pixel (colour and depth renderbuffers), drawn
/// into instead of the plain target and resolved into it at the end of the 3D picture. Where the
/// GL lacks multisampled renderbuffers it reports itself unavailable once and the picture is drawn
/// with one sample.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const uint GlFramebuffer = 0x8D40;
    private const uint GlRenderbuffer = 0x8D41;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const uint GlColorAttachment0 = 0x8CE0;
    private const uint GlDepthAttachment = 0x8D00;
    private const uint GlRgba8 = 0x8058;
    private const uint GlDepthComponent24 = 0x81A6;
    private const uint GlFramebufferComplete = 0x8CD5;
    private const uint GlColorBufferBit = 0x4000;
    private const uint GlNearest = 0x2600;
    private const uint GlMaxSamples = 0x8D57;

    /// <summary>
    /// Loaded once for the process. wglGetProcAddress answers just while a GL context is current,
    /// so on Windows the type must not be touched before there is one.
    /// </summary>
    private static readonly Gl? Api = Gl.Load();

    /// <summary>
    /// 0 means no buffers are held: Ensure, ResolveInto and Release test this field alone, so it is
    /// set and cleared together with colour and depthBuffer.
    /// </summary>
    private uint fbo;
    private uint colour;
    private uint depthBuffer;

    /// <summary>
    /// Tells that the functions were found, not that a given size or sample count works; Ensure
    /// answers that.
    /// </summary>
    public static bool Available => Api is not null;

    /// <summary>The framebuffer to draw into; 0 before the first <see cref="Ensure"/>.</summary>
    public uint Id => fbo;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Samples { get; private set; }

    /// <summary>Most samples per pixel the GL takes, 0 without multisampling.</summary>
    public static int MaxSamples()
    {
        if (Api is null)
        {
            return 0;
        }

        int n = 0;
        Api.GetIntegerv(GlMaxSamples, &n);
        return n;
    }

    /// <summary>Makes (or remakes) the buffers for this size and sample count; false when the GL refuses them.</summary>
    public bool Ensure(int width, int height, int samples)
    {
        if (Api is null)
        {
            return false;
        }

        // An unchanged 1280 by 720 with 4 samples returns here, while asking for 8 samples
        // rebuilds. A rebuild may change Id, so read it after this call.
        if (fbo != 0 && Width == width && Height == height && Samples == samples)
        {
            return true;
        }

        // The old buffers go first, so a refusal below leaves none, with Id 0, rather than the
        // earlier ones.
        Release();
        var gl = Api;
        uint f = 0;
        uint r = 0;
        gl.GenFramebuffers(1, &f);
        // Each name is stored as soon as it exists, so Release can delete it if the framebuffer
        // turns out incomplete.
        fbo = f;
        gl.BindFramebuffer(GlFramebuffer, fbo);
        gl.GenRenderbuffers(1, &r);
        colour = r;
        gl.BindRenderbuffer(GlRenderbuffer, colour);
        gl.RenderbufferStorageMultisample(GlRenderbuffer, samples, GlRgba8, width, height);
        gl.FramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, colour);
        gl.GenRenderbuffers(1, &r);
        depthBuffer = r;
        gl.BindRenderbuffer(GlRenderbuffer, depthBuffer);
        // Same sample count as the colour buffer; attachments with differing counts make the
        // framebuffer incomplete.
        gl.RenderbufferStorageMultisample(GlRenderbuffer, samples, GlDepthComponent24, width, height);
        gl.FramebufferRenderbuffer(GlFramebuffer, GlDepthAttachment, GlRenderbuffer, depthBuffer);
        var ok = gl.CheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        gl.BindRenderbuffer(GlRenderbuffer, 0);
        // The binding is left at framebuffer 0, not at what was bound before, so the caller binds
        // its target after a rebuild.
        gl.BindFramebuffer(GlFramebuffer, 0);
        if (!ok)
        {
            Release();
            return false;
        }

        Width = width;
        Height = height;
        Samples = samples;
        return true;
    }

    /// <summary>Averages the samples into the single-sample framebuffer <paramref name="into"/>.</summary>
    public void ResolveInto(uint into)
    {
        if (Api is null || fbo == 0)
        {
            return;
        }

        // Geometry raylib has queued must reach the framebuffer it was meant for before the
        // bindings change.
        Rlgl.DrawRenderBatchActive();
        Api.BindFramebuffer(GlReadFramebuffer, fbo);
        Api.BindFramebuffer(GlDrawFramebuffer, into);
        // Source and target rectangles are equal because a multisampled blit cannot scale. Just
        // the colour is copied, so the target's depth stays as it was.
        Api.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlColorBufferBit, GlNearest);
        // Binds 0 for reading and drawing alike; to go on drawing in the resolved picture the
        // caller must bind it again.
        Api.BindFramebuffer(GlFramebuffer, 0);
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (Api is null || fbo == 0)
        {
            return;
        }

        uint f = fbo;
        uint c = colour;
        uint d = depthBuffer;
        Api.DeleteRenderbuffers(1, &c);
        Api.DeleteRenderbuffers(1, &d);
        Api.DeleteFramebuffers(1, &f);
        fbo = 0;
        colour = 0;
        depthBuffer = 0;
        Width = Height = Samples = 0;
    }

    /// <summary>The GL 3.0 entry points this needs, from the platform's GL library or its loader.</summary>
    private sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer;
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindRenderbuffer;
        public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
        public delegate* unmanaged<uint, int*, void> GetIntegerv;

        public static Gl? Load()
        {
            var lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            // The handle is not freed, which keeps the function pointers found through it valid.
            if (!NativeLibrary.TryLoad(lib, out var handle))
            {
                return null;
            }

            // Windows hands out entry points past GL 1.1 only through wglGetProcAddress, Linux may through glXGetProcAddressARB.
            delegate* unmanaged<byte*, nint> loader = null;
            if (NativeLibrary.TryGetExport(handle, OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB", out var l))
            {
                loader = (delegate* unmanaged<byte*, nint>)l;
            }

            nint Find(string name)
            {
                // Exports come first because wglGetProcAddress does not hand out GL 1.1 functions
                // such as glGetIntegerv.
                if (NativeLibrary.TryGetExport(handle, name, out var fn))
                {
                    return fn;
                }

                if (loader == null)
                {
                    return 0;
                }

                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes)
                {
                    // Compared as a signed number: 2 or -1 becomes 0, while an address with its
                    // top bit set, far below -1, is kept.
                    var f = loader(p);

                    // wglGetProcAddress answers 1, 2, 3 or -1 for "none".
                    return f is > 3 or < -1 ? f : 0;
                }
            }

            var gl = new Gl
            {
                GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers"),
                DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers"),
                BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer"),
                GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers"),
                DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers"),
                BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer"),
                RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample"),
                FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer"),
                CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Find("glCheckFramebufferStatus"),
                BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer"),
                GetIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv"),
            };
            // All or nothing: one missing function makes the whole table null, so the methods
            // above test Api and not each pointer.
            return gl.GenFramebuffers == null || gl.DeleteFramebuffers == null || gl.BindFramebuffer == null || gl.GenRenderbuffers == null
                || gl.DeleteRenderbuffers == null || gl.BindRenderbuffer == null || gl.RenderbufferStorageMultisample == null
                || gl.FramebufferRenderbuffer == null || gl.CheckFramebufferStatus == null || gl.BlitFramebuffer == null || gl.GetIntegerv == null
                ? null
                : gl;
        }
    }
}
