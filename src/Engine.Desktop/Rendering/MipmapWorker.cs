using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// Makes mip chains on its own thread, in a second GL context: level 0's pixels in, every level's
/// pixels out, made by the driver's own mipmap generation in a scratch texture of that context. On
/// the software rasterizer a mipmap generation is a blit per level, each waiting for the rasterizer
/// threads (3–12 ms an image, more on a busy machine), and the first of a process compiles its blit
/// shaders (60–135 ms, which its shader cache does not keep): in the window's thread that stalled the
/// frames after the title appeared. The chain comes back as pixels, and the window's thread uploads
/// it (<see cref="MipChain.Upload"/>): a texture whose levels another context rendered into cost the
/// rasterizer about 0.2 ms every draw that sampled it (a dozen labels on screen, 2 ms a frame), an
/// uploaded one nothing extra. The chain is the driver's own (the same code makes it), so the picture
/// is the same. Needs GLX (the window's X11 context); where it cannot be had, <see cref="TryStart"/>
/// returns null, and where the second context cannot be made the worker hands every chain back
/// unmade: the caller makes those mipmaps itself.
/// </summary>
internal sealed unsafe class MipmapWorker : IDisposable
{
    private const int GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    private const int GlxFbConfigId = 0x8013, GlxScreen = 0x800C, GlxRgbaType = 0x8014, GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040;

    private readonly nint display, shareWith;
    private readonly int configId, screen;
    // Made on the worker's thread; freed by Dispose once it has stopped.
    private nint context, pbuffer;
    private readonly Thread thread;
    private readonly Queue<MipChain> jobs = new();
    private readonly object gate = new();
    private long queued, finished;
    private bool stopping;

    private static nint gl;
    private static delegate* unmanaged<nint> glXGetCurrentDisplay;
    private static delegate* unmanaged<nint> glXGetCurrentContext;
    private static delegate* unmanaged<nint, nint, int, int*, int> glXQueryContext;
    private static delegate* unmanaged<nint, int, int*, int*, nint*> glXChooseFBConfig;
    private static delegate* unmanaged<nint, nint, int, nint, int, nint> glXCreateNewContext;
    private static delegate* unmanaged<nint, nint, int*, nint> glXCreatePbuffer;
    private static delegate* unmanaged<nint, nint, nint, nint, int> glXMakeContextCurrent;
    private static delegate* unmanaged<nint, nint, void> glXDestroyContext;
    private static delegate* unmanaged<nint, nint, void> glXDestroyPbuffer;
    private static delegate* unmanaged<void*, void> xFree;
    private static delegate* unmanaged<int, uint, void> glBindTexture;
    private static delegate* unmanaged<int, uint*, void> glGenTextures;
    private static delegate* unmanaged<int, uint*, void> glDeleteTextures;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> glTexImage2D;
    private static delegate* unmanaged<void> glFinish;
    private static delegate* unmanaged<int, void> glGenerateMipmap;
    private static delegate* unmanaged<int, uint*, void> glGenFramebuffers;
    private static delegate* unmanaged<int, uint*, void> glDeleteFramebuffers;
    private static delegate* unmanaged<int, uint, void> glBindFramebuffer;
    private static delegate* unmanaged<int, int, int, uint, int, void> glFramebufferTexture2D;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> glBlitFramebuffer;
    private static delegate* unmanaged<int, int, int, int, void*, void> glGetTexImage;

    private MipmapWorker(nint display, nint shareWith, int configId, int screen)
    {
        this.display = display;
        this.shareWith = shareWith;
        this.configId = configId;
        this.screen = screen;
        thread = new Thread(Run) { IsBackground = true, Name = "Parade mipmaps" };
        thread.Start();
    }

    /// <summary>
    /// A worker sharing the textures of the GL context current on this thread (the window's), or null
    /// when that is not a GLX context. Its own context is made on its thread, and it compiles the
    /// driver's blit shaders there at once (<see cref="Warm"/>): making a context starts the software
    /// rasterizer's threads, 10–15 ms the window's thread would otherwise spend before its first frame.
    /// Where that context cannot be made the worker reports <see cref="Failed"/> and hands every job
    /// back undone.
    /// </summary>
    public static MipmapWorker? TryStart()
    {
        try
        {
            if (!Bind()) return null;
            var dpy = glXGetCurrentDisplay();
            var main = glXGetCurrentContext();
            if (dpy == 0 || main == 0) return null;
            int id = 0, screen = 0;
            if (glXQueryContext(dpy, main, GlxFbConfigId, &id) != 0 || glXQueryContext(dpy, main, GlxScreen, &screen) != 0) return null;
            return new MipmapWorker(dpy, main, id, screen);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Makes this thread's context (sharing the window's textures) and a 1 × 1 surface, and makes them current.</summary>
    private bool Connect()
    {
        int* wanted = stackalloc int[] { GlxFbConfigId, configId, 0 };
        int count = 0;
        var configs = glXChooseFBConfig(display, screen, wanted, &count);
        if (configs == null) return false;
        var config = count > 0 ? configs[0] : 0;
        xFree(configs);
        if (config == 0) return false;
        context = glXCreateNewContext(display, config, GlxRgbaType, shareWith, 1);
        if (context == 0) return false;
        int* size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
        pbuffer = glXCreatePbuffer(display, config, size);
        return pbuffer != 0 && glXMakeContextCurrent(display, pbuffer, pbuffer, context) != 0;
    }

    private static bool Bind()
    {
        if (gl != 0) return glGenerateMipmap != null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out gl)) return false;
        nint Get(string name) => NativeLibrary.TryGetExport(gl, name, out var p) ? p : 0;
        glXGetCurrentDisplay = (delegate* unmanaged<nint>)Get("glXGetCurrentDisplay");
        glXGetCurrentContext = (delegate* unmanaged<nint>)Get("glXGetCurrentContext");
        glXQueryContext = (delegate* unmanaged<nint, nint, int, int*, int>)Get("glXQueryContext");
        glXChooseFBConfig = (delegate* unmanaged<nint, int, int*, int*, nint*>)Get("glXChooseFBConfig");
        glXCreateNewContext = (delegate* unmanaged<nint, nint, int, nint, int, nint>)Get("glXCreateNewContext");
        glXCreatePbuffer = (delegate* unmanaged<nint, nint, int*, nint>)Get("glXCreatePbuffer");
        glXMakeContextCurrent = (delegate* unmanaged<nint, nint, nint, nint, int>)Get("glXMakeContextCurrent");
        glXDestroyContext = (delegate* unmanaged<nint, nint, void>)Get("glXDestroyContext");
        glXDestroyPbuffer = (delegate* unmanaged<nint, nint, void>)Get("glXDestroyPbuffer");
        xFree = NativeLibrary.TryLoad("libX11.so.6", out var x11) && NativeLibrary.TryGetExport(x11, "XFree", out var free)
            ? (delegate* unmanaged<void*, void>)free : null;
        glBindTexture = (delegate* unmanaged<int, uint, void>)Get("glBindTexture");
        glGenTextures = (delegate* unmanaged<int, uint*, void>)Get("glGenTextures");
        glDeleteTextures = (delegate* unmanaged<int, uint*, void>)Get("glDeleteTextures");
        glTexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Get("glTexImage2D");
        glFinish = (delegate* unmanaged<void>)Get("glFinish");
        glGetTexImage = (delegate* unmanaged<int, int, int, int, void*, void>)Get("glGetTexImage");
        var getProc = (delegate* unmanaged<byte*, nint>)Get("glXGetProcAddress");
        if (getProc != null)
        {
            nint Proc(ReadOnlySpan<byte> name)
            {
                fixed (byte* p = name) return getProc(p);
            }
            glGenerateMipmap = (delegate* unmanaged<int, void>)Proc("glGenerateMipmap\0"u8);
            glGenFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenFramebuffers\0"u8);
            glDeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteFramebuffers\0"u8);
            glBindFramebuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindFramebuffer\0"u8);
            glFramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Proc("glFramebufferTexture2D\0"u8);
            glBlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Proc("glBlitFramebuffer\0"u8);
        }
        return glXGetCurrentDisplay != null && glXGetCurrentContext != null && glXQueryContext != null && glXChooseFBConfig != null
            && glXCreateNewContext != null && glXCreatePbuffer != null && glXMakeContextCurrent != null && glXDestroyContext != null
            && glXDestroyPbuffer != null && xFree != null && glBindTexture != null && glGenTextures != null && glDeleteTextures != null
            && glTexImage2D != null && glFinish != null && glGetTexImage != null && glGenerateMipmap != null && glGenFramebuffers != null
            && glDeleteFramebuffers != null && glBindFramebuffer != null && glFramebufferTexture2D != null && glBlitFramebuffer != null;
    }

    /// <summary>
    /// Queues the making of a chain (the caller must not touch <paramref name="chain"/> until
    /// <see cref="IsDone"/>); returns the job's number.
    /// </summary>
    public long Generate(MipChain chain)
    {
        lock (gate)
        {
            jobs.Enqueue(chain);
            Monitor.Pulse(gate);
            return ++queued;
        }
    }

    /// <summary>True once the job's chain is complete and visible to the window's context.</summary>
    public bool IsDone(long job) => Volatile.Read(ref finished) >= job;

    /// <summary>Waits until every job queued so far is done (before textures it may be working on are deleted).</summary>
    public void WaitIdle()
    {
        lock (gate)
            while (finished < queued && thread.IsAlive) Monitor.Wait(gate, 50);
    }

    private void Run()
    {
        // The context first, at the thread's own priority: the rasterizer threads it starts take it on.
        bool connected = Connect();
        YieldToOtherThreads();
        if (!connected)
        {
            // Without its context it cannot help: every job is let through undone (the caller makes them itself then).
            lock (gate)
            {
                Failed = true;
                while (!stopping) { DrainUndone(); Monitor.Wait(gate); }
                DrainUndone();
            }
            return;
        }
        Warm();
        while (true)
        {
            MipChain chain;
            lock (gate)
            {
                while (jobs.Count == 0 && !stopping) Monitor.Wait(gate);
                if (jobs.Count == 0) break;
                chain = jobs.Dequeue();
            }
            Make(chain);
            lock (gate)
            {
                finished++;
                Monitor.PulseAll(gate);
            }
        }
        glXMakeContextCurrent(display, 0, 0, 0);
    }

    /// <summary>Level 0 into a scratch texture, the driver's mipmap generation, every level read back, the texture deleted.</summary>
    private static void Make(MipChain chain)
    {
        const int GlRgba8 = 0x8058;
        int w = chain.Width, h = chain.Height, levels = FontBake.MipLevels(w, h);
        var levelsOut = (byte*)NativeMemory.Alloc((nuint)MipChain.Bytes(w, h, levels));
        uint id;
        glGenTextures(1, &id);
        glBindTexture(GlTexture2D, id);
        glTexImage2D(GlTexture2D, 0, GlRgba8, w, h, 0, GlRgba, GlUnsignedByte, chain.Pixels);
        glGenerateMipmap(GlTexture2D);
        // Reading a level waits for the blits that made it.
        long offset = 0;
        for (int level = 0; level < levels; level++)
        {
            glGetTexImage(GlTexture2D, level, GlRgba, GlUnsignedByte, levelsOut + offset);
            offset += 4L * w * h;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        glBindTexture(GlTexture2D, 0);
        glDeleteTextures(1, &id);
        chain.Levels = levels;
        chain.Chain = levelsOut;
    }

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();

    /// <summary>
    /// A lower priority (nice 10) for this thread: its work (the shader compile at start-up above all)
    /// then takes spare cores, not time from the window's thread on a busy machine, which would delay
    /// the first frame. The window never waits for it; a label is drawn directly until its chain is back.
    /// </summary>
    private static void YieldToOtherThreads()
    {
        try { SetPriority(0, GetThreadId(), 10); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private void DrainUndone()
    {
        finished += jobs.Count;
        jobs.Clear();
        Monitor.PulseAll(gate);
    }

    /// <summary>True when the worker could not make its context; jobs then finish without mipmaps.</summary>
    public bool Failed
    {
        get => Volatile.Read(ref failed);
        private set => Volatile.Write(ref failed, value);
    }
    private bool failed;

    /// <summary>
    /// Compiles the driver's blit shaders before the first label needs them, with a mip chain made by
    /// hand: each level of a throw-away texture filtered into the next by framebuffer blits (the same
    /// blit a mipmap generation runs). A mipmap generation itself would hold the GL share group's
    /// texture lock for the whole compile and stop the window's thread at its next texture upload
    /// (its first frame, 60–100 ms later); a blit between framebuffers takes no such lock. A 6 × 6
    /// texture goes through both kinds of halving a text image's levels need, an even side (6 → 3)
    /// and an odd one (3 → 1).
    /// </summary>
    private static void Warm()
    {
        const int GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorAttachment0 = 0x8CE0;
        const int GlRgba8 = 0x8058, GlColorBufferBit = 0x4000, GlLinear = 0x2601;
        uint id;
        glGenTextures(1, &id);
        glBindTexture(GlTexture2D, id);
        for (int level = 0, side = 6; level < 3; level++, side = Math.Max(1, side / 2))
            glTexImage2D(GlTexture2D, level, GlRgba8, side, side, 0, GlRgba, GlUnsignedByte, null);
        glBindTexture(GlTexture2D, 0);
        uint* framebuffers = stackalloc uint[2];
        glGenFramebuffers(2, framebuffers);
        for (int level = 0, side = 6; level < 2; level++, side /= 2)
        {
            glBindFramebuffer(GlReadFramebuffer, framebuffers[0]);
            glFramebufferTexture2D(GlReadFramebuffer, GlColorAttachment0, GlTexture2D, id, level);
            glBindFramebuffer(GlDrawFramebuffer, framebuffers[1]);
            glFramebufferTexture2D(GlDrawFramebuffer, GlColorAttachment0, GlTexture2D, id, level + 1);
            glBlitFramebuffer(0, 0, side, side, 0, 0, Math.Max(1, side / 2), Math.Max(1, side / 2), GlColorBufferBit, GlLinear);
        }
        glBindFramebuffer(GlFramebuffer, 0);
        glDeleteFramebuffers(2, framebuffers);
        glDeleteTextures(1, &id);
        glFinish();
    }

    /// <summary>Finishes the jobs queued, stops the thread and frees its context; call on the window's thread before the window closes.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join();
        if (pbuffer != 0) glXDestroyPbuffer(display, pbuffer);
        if (context != 0) glXDestroyContext(display, context);
    }
}

/// <summary>
/// One image's mip chain, made by a <see cref="MipmapWorker"/>: the caller's level-0 pixels (RGBA, top
/// row first) in, every level out, laid out level after level as a texture upload takes them. Reused
/// from image to image; it holds its buffers until <see cref="Upload"/> or <see cref="Release"/>.
/// </summary>
internal sealed unsafe class MipChain
{
    /// <summary>Level 0 (raylib's allocation, freed by <see cref="Release"/>).</summary>
    public byte* Pixels;
    public int Width, Height;
    /// <summary>Every level, set by the worker (null while it works, or when it could not).</summary>
    public byte* Chain;
    public int Levels;

    public static long Bytes(int width, int height, int levels)
    {
        long total = 0;
        for (int l = 0; l < levels; l++)
        {
            total += 4L * width * height;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    public void Set(byte* pixels, int width, int height)
    {
        Release();
        Pixels = pixels;
        Width = width;
        Height = height;
    }

    /// <summary>
    /// The image as a texture of the window's context, filtered trilinear: the worker's chain uploaded, or
    /// (where the worker could not make it) level 0 uploaded and mipmapped here. Id 0 when GL refused it.
    /// </summary>
    public Texture2D Upload()
    {
        Texture2D texture;
        if (Chain != null)
            texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = Chain, Width = Width, Height = Height, Mipmaps = Levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        else
        {
            texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = Pixels, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            if (texture.Id != 0) Raylib.GenTextureMipmaps(ref texture);
        }
        if (texture.Id != 0) Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Release();
        return texture;
    }

    /// <summary>Frees both buffers (call only while no worker holds the chain).</summary>
    public void Release()
    {
        if (Pixels != null) Raylib.MemFree(Pixels);
        if (Chain != null) NativeMemory.Free(Chain);
        Pixels = null;
        Chain = null;
        Levels = 0;
    }
}
