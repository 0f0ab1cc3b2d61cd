using System.Runtime.InteropServices;

namespace Throttle.Platform;

/// <summary>
/// Has the GL driver build, side by side on workers, the code it needs for the draws of a first frame, so that the
/// frame finds much of it built. A software rasteriser turns each program into machine code for each set of draw
/// states it is used with (depth test and writes, the texture's format and sampling, the vertex layout), at the first
/// draw that uses it; one after the other on the drawing thread, a first frame's few take a good part of a second on
/// a machine whose driver has kept none from an earlier run. Each worker draws once with one program and one set of
/// states, through a context of its own that shares the window's programs and textures, to a small off-screen
/// surface of the window's configuration, so the formats are the window's own; the driver keeps what it builds in
/// its cache, where the window's context finds it. The window's frames go on meanwhile: a draw the workers have not
/// finished yet is built at the draw, as before. The triangle drawn has no area (its corners are one point), and the
/// programs' uniforms are left alone (they are shared). Where the driver, its contexts or off-screen surfaces are not
/// to be had, nothing happens.
/// </summary>
public static unsafe class ShaderWarmUp
{
    /// <summary>One draw to build ahead: a program, the texture it samples (0: none) and its depth states.</summary>
    public readonly record struct Draw(uint Program, uint Texture, bool DepthTest, bool DepthWrite);

    private const int GlTriangles = 0x0004, GlArrayBuffer = 0x8892, GlStaticDraw = 0x88E4, GlFloat = 0x1406,
        GlUnsignedByte = 0x1401, GlBlend = 0x0BE2, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006,
        GlDepthTest = 0x0B71, GlLequal = 0x0203, GlCullFace = 0x0B44, GlTexture2D = 0x0DE1, GlTexture0 = 0x84C0,
        GlCubeMapSeamless = 0x884F;

    private const int GlxFbConfigId = 0x8013, GlxContextMajor = 0x2091, GlxContextMinor = 0x2092,
        GlxContextProfileMask = 0x9126, GlxCoreProfile = 0x1, GlxDrawableType = 0x8010, GlxPbufferBit = 0x4,
        GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040;

    /// <summary>
    /// Starts the workers, one a draw; call on the drawing thread with the window's context current. The task ends
    /// when every worker is done (at once when none could start).
    /// </summary>
    public static Task Start(IReadOnlyList<Draw> draws)
    {
        if (draws.Count == 0 || (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())) return Task.CompletedTask;
        nint currentDisplay = GlLibrary.Proc("glXGetCurrentDisplay"), currentContext = GlLibrary.Proc("glXGetCurrentContext"),
            queryContext = GlLibrary.Proc("glXQueryContext"), chooseConfig = GlLibrary.Proc("glXChooseFBConfig");
        if (currentDisplay == 0 || currentContext == 0 || queryContext == 0 || chooseConfig == 0) return Task.CompletedTask;
        nint display = ((delegate* unmanaged<nint>)currentDisplay)();
        nint share = ((delegate* unmanaged<nint>)currentContext)();
        if (display == 0 || share == 0) return Task.CompletedTask;
        int id = 0;
        if (((delegate* unmanaged<nint, nint, int, int*, int>)queryContext)(display, share, GlxFbConfigId, &id) != 0)
            return Task.CompletedTask;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XFree", out var free)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screenOf)) return Task.CompletedTask;
        int screen = ((delegate* unmanaged<nint, int>)screenOf)(display);
        // The window's own configuration, so that the workers' draws meet the formats the window's draws meet.
        int* wanted = stackalloc int[] { GlxFbConfigId, id, 0 };
        int count = 0;
        nint* configs = ((delegate* unmanaged<nint, int, int*, int*, nint*>)chooseConfig)(display, screen, wanted, &count);
        if (configs == null) return Task.CompletedTask;
        nint config = count > 0 ? configs[0] : 0;
        ((delegate* unmanaged<nint, int>)free)((nint)configs);
        if (config == 0) return Task.CompletedTask;
        // The workers draw to a small off-screen surface of the window's configuration, so the window's own frames
        // go on beside them; where the configuration has none, to nothing at all.
        nint surface = 0;
        nint configAttrib = GlLibrary.Proc("glXGetFBConfigAttrib"), createPbuffer = GlLibrary.Proc("glXCreatePbuffer"),
            destroyPbuffer = GlLibrary.Proc("glXDestroyPbuffer");
        int drawableTypes = 0;
        if (configAttrib != 0 && createPbuffer != 0 && destroyPbuffer != 0
            && ((delegate* unmanaged<nint, nint, int, int*, int>)configAttrib)(display, config, GlxDrawableType, &drawableTypes) == 0
            && (drawableTypes & GlxPbufferBit) != 0)
        {
            int* size = stackalloc int[] { GlxPbufferWidth, 16, GlxPbufferHeight, 16, 0 };
            surface = ((delegate* unmanaged<nint, nint, int*, nint>)createPbuffer)(display, config, size);
        }
        if (surface == 0) return Task.CompletedTask;
        var tasks = new Task[draws.Count];
        for (int i = 0; i < draws.Count; i++)
        {
            var draw = draws[i];
            tasks[i] = Task.Factory.StartNew(() => Build(display, config, share, surface, draw), TaskCreationOptions.LongRunning);
        }
        // Never faulted: a worker that failed has only left the driver to build at the draw, as it always did.
        return Task.WhenAll(tasks).ContinueWith(_ => ((delegate* unmanaged<nint, nint, void>)destroyPbuffer)(display, surface),
            TaskScheduler.Default);
    }

    private static void Build(nint display, nint config, nint share, nint drawable, Draw draw)
    {
        nint create = GlLibrary.Proc("glXCreateContextAttribsARB"), makeCurrent = GlLibrary.Proc("glXMakeContextCurrent"),
            destroy = GlLibrary.Proc("glXDestroyContext");
        if (create == 0 || makeCurrent == 0 || destroy == 0) return;
        // The window's context is asked for the same way: version 3.3, core profile.
        int* attribs = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxCoreProfile, 0 };
        nint context = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)create)(display, config, share, 1, attribs);
        if (context == 0) return;
        var current = (delegate* unmanaged<nint, nint, nint, nint, int>)makeCurrent;
        try
        {
            if (current(display, drawable, drawable, context) == 0) return;
            try
            {
                DrawOnce(draw);
            }
            finally
            {
                current(display, 0, 0, 0);
            }
        }
        finally
        {
            ((delegate* unmanaged<nint, nint, void>)destroy)(display, context);
        }
    }

    /// <summary>One triangle with the draw's program and states, in the vertex layout the device draws with.</summary>
    private static void DrawOnce(Draw draw)
    {
        var genVertexArrays = (delegate* unmanaged<int, uint*, void>)GlLibrary.Proc("glGenVertexArrays");
        var bindVertexArray = (delegate* unmanaged<uint, void>)GlLibrary.Proc("glBindVertexArray");
        var deleteVertexArrays = (delegate* unmanaged<int, uint*, void>)GlLibrary.Proc("glDeleteVertexArrays");
        var genBuffers = (delegate* unmanaged<int, uint*, void>)GlLibrary.Proc("glGenBuffers");
        var bindBuffer = (delegate* unmanaged<int, uint, void>)GlLibrary.Proc("glBindBuffer");
        var bufferData = (delegate* unmanaged<int, nint, void*, int, void>)GlLibrary.Proc("glBufferData");
        var deleteBuffers = (delegate* unmanaged<int, uint*, void>)GlLibrary.Proc("glDeleteBuffers");
        var attribPointer = (delegate* unmanaged<uint, int, int, byte, int, void*, void>)GlLibrary.Proc("glVertexAttribPointer");
        var enableAttrib = (delegate* unmanaged<uint, void>)GlLibrary.Proc("glEnableVertexAttribArray");
        var useProgram = (delegate* unmanaged<uint, void>)GlLibrary.Proc("glUseProgram");
        var activeTexture = (delegate* unmanaged<int, void>)GlLibrary.Proc("glActiveTexture");
        var bindTexture = (delegate* unmanaged<int, uint, void>)GlLibrary.Proc("glBindTexture");
        var enable = (delegate* unmanaged<int, void>)GlLibrary.Proc("glEnable");
        var disable = (delegate* unmanaged<int, void>)GlLibrary.Proc("glDisable");
        var blendFunc = (delegate* unmanaged<int, int, void>)GlLibrary.Proc("glBlendFunc");
        var blendEquation = (delegate* unmanaged<int, void>)GlLibrary.Proc("glBlendEquation");
        var depthFunc = (delegate* unmanaged<int, void>)GlLibrary.Proc("glDepthFunc");
        var depthMask = (delegate* unmanaged<byte, void>)GlLibrary.Proc("glDepthMask");
        var drawArrays = (delegate* unmanaged<int, int, int, void>)GlLibrary.Proc("glDrawArrays");
        var finish = (delegate* unmanaged<void>)GlLibrary.Proc("glFinish");
        if (genVertexArrays == null || bindVertexArray == null || deleteVertexArrays == null || genBuffers == null
            || bindBuffer == null || bufferData == null || deleteBuffers == null || attribPointer == null
            || enableAttrib == null || useProgram == null || activeTexture == null || bindTexture == null
            || enable == null || disable == null || blendFunc == null || blendEquation == null || depthFunc == null
            || depthMask == null || drawArrays == null || finish == null) return;

        uint vao;
        genVertexArrays(1, &vao);
        bindVertexArray(vao);
        // The attributes at the places the library gives them: position, texture coordinates, normal, colour, each
        // in a buffer of its own.
        uint* buffers = stackalloc uint[4];
        genBuffers(4, buffers);
        float* floats = stackalloc float[9];
        for (int i = 0; i < 9; i++) floats[i] = i % 3 == 0 ? 1f : 0f;
        byte* colours = stackalloc byte[12];
        for (int i = 0; i < 12; i++) colours[i] = 255;
        (int size, int type, bool normalized)[] layout = [(3, GlFloat, false), (2, GlFloat, false), (3, GlFloat, false), (4, GlUnsignedByte, true)];
        for (uint a = 0; a < 4; a++)
        {
            var (size, type, normalized) = layout[a];
            bindBuffer(GlArrayBuffer, buffers[a]);
            if (type == GlFloat) bufferData(GlArrayBuffer, 3 * size * sizeof(float), floats, GlStaticDraw);
            else bufferData(GlArrayBuffer, 12, colours, GlStaticDraw);
            attribPointer(a, size, type, normalized ? (byte)1 : (byte)0, 0, null);
            enableAttrib(a);
        }
        // The device's blending and depth comparison; culling is the rasteriser's business, not the program's.
        enable(GlBlend);
        blendFunc(GlSrcAlpha, GlOneMinusSrcAlpha);
        blendEquation(GlFuncAdd);
        depthFunc(GlLequal);
        if (draw.DepthTest) enable(GlDepthTest);
        else disable(GlDepthTest);
        depthMask(draw.DepthWrite ? (byte)1 : (byte)0);
        disable(GlCullFace);
        // The library turns seamless cube maps on as it starts; the driver builds its texture sampling for that.
        enable(GlCubeMapSeamless);
        useProgram(draw.Program);
        activeTexture(GlTexture0);
        bindTexture(GlTexture2D, draw.Texture);
        drawArrays(GlTriangles, 0, 3);
        finish();
        useProgram(0);
        bindTexture(GlTexture2D, 0);
        bindVertexArray(0);
        deleteBuffers(4, buffers);
        deleteVertexArrays(1, &vao);
    }
}
