using System.Runtime.InteropServices;

namespace Frosting.Desktop;

/// <summary>The held frame: an off-screen framebuffer, multisampled, the window's size, that the scene is drawn into
/// and that keeps its picture from frame to frame, so only the parts of the screen that changed are drawn again. Each
/// frame it is resolved onto the window's plain back buffer, and the UI is drawn over that. MonoGame has no such
/// framebuffer, so it goes to OpenGL directly; while it is bound, MonoGame draws into it believing it draws to the
/// screen, which keeps the picture the same way up as the screen's. Anything the driver refuses turns it off for good,
/// and the frame is drawn straight onto the back buffer.</summary>
internal sealed partial class HeldFrame : IDisposable
{
    private const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    private const int FramebufferComplete = 0x8CD5, BackLeft = 0x0402, Depth = 0x1801, Stencil = 0x1802;
    private const int AlphaSize = 0x8215, DepthSize = 0x8216, StencilSize = 0x8217, ObjectType = 0x8CD0, ComponentType = 0x8211, FloatType = 0x1406;
    private const int Rgba8 = 0x8058, Rgb8 = 0x8051, Depth24Stencil8 = 0x88F0, DepthComponent24 = 0x81A6, DepthComponent16 = 0x81A5;
    private const int DepthComponent32 = 0x81A7, DepthComponent32F = 0x8CAC, Depth32FStencil8 = 0x8CAD;
    private const int ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400, Nearest = 0x2600, Linear = 0x2601, ScissorTest = 0x0C11;
    private const int MaxSamples = 0x8D57, ScissorBox = 0x0C10, ColorWritemask = 0x0C23, DepthWritemask = 0x0B72, StencilWritemask = 0x0B98;
    private const int ColorClearValue = 0x0C22, DepthClearValue = 0x0B73, StencilClearValue = 0x0B91;

    [DllImport("SDL2", EntryPoint = "SDL_GL_GetProcAddress")]
    private static extern IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string proc);

    private delegate void GenFn(int n, out int id);
    private delegate void DeleteFn(int n, ref int id);
    private delegate void BindFn(int target, int id);
    private delegate void StorageFn(int target, int samples, int format, int width, int height);
    private delegate void AttachFn(int target, int attachment, int renderbufferTarget, int renderbuffer);
    private delegate int StatusFn(int target);
    private delegate void BlitFn(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);
    private delegate void GetAttachmentFn(int target, int attachment, int name, out int value);
    private delegate int ErrorFn();
    private delegate byte IsEnabledFn(int cap);
    private delegate void CapFn(int cap);
    private delegate void BoxFn(int x, int y, int width, int height);
    private delegate void GetIntsFn(int name, int[] values);
    private delegate void GetFloatsFn(int name, float[] values);
    private delegate void GetBoolsFn(int name, byte[] values);
    private delegate void ColorMaskFn(byte r, byte g, byte b, byte a);
    private delegate void FlagFn(byte on);
    private delegate void MaskFn(int mask);
    private delegate void ClearColorFn(float r, float g, float b, float a);
    private delegate void ClearDepthFn(double depth);

    private readonly GenFn _genFramebuffers, _genRenderbuffers;
    private readonly DeleteFn _deleteFramebuffers, _deleteRenderbuffers;
    private readonly BindFn _bindFramebuffer, _bindRenderbuffer;
    private readonly StorageFn _storage;
    private readonly AttachFn _attach;
    private readonly StatusFn _status;
    private readonly BlitFn _blit;
    private readonly GetAttachmentFn _getAttachment;
    private readonly ErrorFn _error;
    private readonly IsEnabledFn _isEnabled;
    private readonly CapFn _enable, _disable;
    private readonly BoxFn _scissor;
    private readonly GetIntsFn _getIntegers;
    private readonly GetFloatsFn _getFloats;
    private readonly GetBoolsFn _getBooleans;
    private readonly ColorMaskFn _colorMask;
    private readonly FlagFn _depthMask;
    private readonly MaskFn _stencilMask, _clear, _clearStencil;
    private readonly ClearColorFn _clearColor;
    private readonly ClearDepthFn _clearDepth;
    private readonly int[] _ints = new int[4];
    private readonly float[] _floats = new float[4];
    private readonly byte[] _bools = new byte[4];

    private int _fbo, _color, _depth;
    // The held picture resolved, one sample a pixel, also kept: only the parts drawn again are resolved into it, and
    // copying it to the back buffer is a plain copy. A multisample resolve of the whole screen costs a software
    // renderer more than drawing a piping frame's changes. None when the held frame has one sample itself.
    private int _plainFbo, _plainColor;
    private bool _plainStale;
    private int _mask;
    // The formats the back buffer has, which the held frame and its layer are made with.
    private (int Color, int Depth, int DepthAttachment) _formats;
    public int Width { get; private set; }
    public int Height { get; private set; }
    private int _samples;
    /// <summary>False once the driver refused something; the caller then draws every frame in full.</summary>
    public bool Usable { get; private set; } = true;
    /// <summary>Why it was turned off, for the log.</summary>
    public string? Refusal { get; private set; }

    private HeldFrame()
    {
        _genFramebuffers = Load<GenFn>("glGenFramebuffers");
        _genRenderbuffers = Load<GenFn>("glGenRenderbuffers");
        _deleteFramebuffers = Load<DeleteFn>("glDeleteFramebuffers");
        _deleteRenderbuffers = Load<DeleteFn>("glDeleteRenderbuffers");
        _bindFramebuffer = Load<BindFn>("glBindFramebuffer");
        _bindRenderbuffer = Load<BindFn>("glBindRenderbuffer");
        _storage = Load<StorageFn>("glRenderbufferStorageMultisample");
        _attach = Load<AttachFn>("glFramebufferRenderbuffer");
        _status = Load<StatusFn>("glCheckFramebufferStatus");
        _blit = Load<BlitFn>("glBlitFramebuffer");
        _getAttachment = Load<GetAttachmentFn>("glGetFramebufferAttachmentParameteriv");
        _error = Load<ErrorFn>("glGetError");
        _isEnabled = Load<IsEnabledFn>("glIsEnabled");
        _enable = Load<CapFn>("glEnable");
        _disable = Load<CapFn>("glDisable");
        _scissor = Load<BoxFn>("glScissor");
        _getIntegers = Load<GetIntsFn>("glGetIntegerv");
        _getFloats = Load<GetFloatsFn>("glGetFloatv");
        _getBooleans = Load<GetBoolsFn>("glGetBooleanv");
        _colorMask = Load<ColorMaskFn>("glColorMask");
        _depthMask = Load<FlagFn>("glDepthMask");
        _stencilMask = Load<MaskFn>("glStencilMask");
        _clear = Load<MaskFn>("glClear");
        _clearStencil = Load<MaskFn>("glClearStencil");
        _clearColor = Load<ClearColorFn>("glClearColor");
        _clearDepth = Load<ClearDepthFn>("glClearDepth");
    }

    private static T Load<T>(string name) where T : Delegate
    {
        var p = GetProcAddress(name);
        if (p == IntPtr.Zero) throw new EntryPointNotFoundException(name);
        return Marshal.GetDelegateForFunctionPointer<T>(p);
    }

    /// <summary>The GL functions it needs, or null (with the reason) where the context lacks them.</summary>
    public static HeldFrame? TryCreate(out string? why)
    {
        why = null;
        try { return new HeldFrame(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>The most samples a framebuffer may have on this context (0 where it cannot be asked).</summary>
    public static int MostSamples()
    {
        try
        {
            var get = Load<GetIntsFn>("glGetIntegerv");
            var v = new int[4];
            get(MaxSamples, v);
            return Math.Max(0, v[0]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return 0;
        }
    }

    private void Off(string why)
    {
        Usable = false;
        Refusal = why;
        Release();
    }

    private void ClearErrors()
    {
        for (int i = 0; i < 16 && _error() != 0; i++) { }
    }

    /// <summary>Makes (or remakes, after a resize) the framebuffer with this many samples and the back buffer's
    /// formats (the back buffer must be bound); <paramref name="made"/> says it is new, and so empty.</summary>
    public bool Fit(int width, int height, int samples, out bool made)
    {
        made = false;
        if (!Usable) return false;
        if (_fbo != 0 && width == Width && height == Height && samples == _samples) return true;
        made = true;
        Release();
        ClearErrors();
        _getAttachment(Framebuffer, BackLeft, AlphaSize, out int alpha);
        int depthFormat = 0, stencilBits = 0;
        _getAttachment(Framebuffer, Depth, ObjectType, out int depthType);
        _getAttachment(Framebuffer, Stencil, ObjectType, out int stencilType);
        if (depthType != 0)
        {
            _getAttachment(Framebuffer, Depth, DepthSize, out int depthBits);
            _getAttachment(Framebuffer, Depth, ComponentType, out int kind);
            if (stencilType != 0) _getAttachment(Framebuffer, Stencil, StencilSize, out stencilBits);
            depthFormat = (depthBits, stencilBits, kind == FloatType) switch
            {
                (24, 8, false) => Depth24Stencil8,
                (32, 8, true) => Depth32FStencil8,
                (24, 0, false) => DepthComponent24,
                (32, 0, false) => DepthComponent32,
                (32, 0, true) => DepthComponent32F,
                (16, 0, false) => DepthComponent16,
                _ => 0,
            };
            if (depthFormat == 0) { Off($"no depth format like the back buffer's ({depthBits} depth, {stencilBits} stencil bits)"); return false; }
        }
        if (_error() != 0) { Off("the back buffer's formats could not be read"); return false; }
        _formats = (alpha > 0 ? Rgba8 : Rgb8, depthFormat, stencilBits > 0 ? DepthStencilAttachment : DepthAttachment);
        int status = MakeFramebuffer(samples, _formats, width, height, out _fbo, out _color, out _depth);
        _bindFramebuffer(Framebuffer, 0);
        if (status != FramebufferComplete || _error() != 0) { Off($"the framebuffer was not accepted (status 0x{status:X})"); return false; }
        if (samples > 0) MakePlain(width, height);
        _mask = ColorBit | (depthFormat != 0 ? DepthBit : 0) | (stencilBits > 0 ? StencilBit : 0);
        _samples = samples;
        Width = width;
        Height = height;
        return true;
    }

    /// <summary>The resolved picture's framebuffer; a driver that refuses it leaves the whole picture resolved every
    /// frame instead.</summary>
    private void MakePlain(int width, int height)
    {
        // Colour only, no alpha: the UI is drawn over it on the back buffer, and a buffer laid out like a window's is
        // copied to it as it is (a software renderer converts pixel by pixel otherwise, at a cost like the resolve's).
        int status = MakeFramebuffer(0, (Rgb8, 0, 0), width, height, out _plainFbo, out _plainColor, out _);
        _bindFramebuffer(Framebuffer, 0);
        if (status != FramebufferComplete || _error() != 0) ReleasePlain();
        _plainStale = true;
        ClearErrors();
    }

    /// <summary>Makes a framebuffer of a colour renderbuffer and, given a depth format, a depth one, with this many
    /// samples, and leaves it bound; what the driver said of it.</summary>
    private int MakeFramebuffer(int samples, (int Color, int Depth, int DepthAttachment) formats, int width, int height,
        out int fbo, out int color, out int depth)
    {
        _genFramebuffers(1, out fbo);
        _genRenderbuffers(1, out color);
        _bindRenderbuffer(Renderbuffer, color);
        _storage(Renderbuffer, samples, formats.Color, width, height);
        depth = 0;
        if (formats.Depth != 0)
        {
            _genRenderbuffers(1, out depth);
            _bindRenderbuffer(Renderbuffer, depth);
            _storage(Renderbuffer, samples, formats.Depth, width, height);
        }
        _bindRenderbuffer(Renderbuffer, 0);
        _bindFramebuffer(Framebuffer, fbo);
        _attach(Framebuffer, ColorAttachment0, Renderbuffer, color);
        if (formats.Depth != 0) _attach(Framebuffer, formats.DepthAttachment, Renderbuffer, depth);
        return _status(Framebuffer);
    }

    /// <summary>Draws go here from now on (MonoGame still takes them for the back buffer).</summary>
    public void Begin()
    {
        ClearErrors();
        _bindFramebuffer(Framebuffer, _fbo);
    }

    /// <summary>Draws go to the back buffer again; false (and off for good) if drawing into the held frame failed.</summary>
    public bool End()
    {
        _bindFramebuffer(Framebuffer, 0);
        int e = _error();
        if (e == 0) return true;
        Off($"drawing into it failed (GL error 0x{e:X})");
        return false;
    }

    /// <summary>A picture with one sample a pixel is kept to be shown magnified from (a multisampled one cannot be).</summary>
    public bool CanZoom => _samples == 0 || _plainFbo != 0;
    /// <summary>Get the magnified copy ready on the next frame, if it is not.</summary>
    public bool WarmZoom { get; set; }
    private bool _zoomWarm;

    /// <summary>Puts the held picture on the back buffer (its samples averaged into pixels), which stays bound. Only
    /// the <paramref name="parts"/> drawn again this frame (pixels from the top left) need their samples averaged
    /// again; null when the whole picture was drawn. A <paramref name="zoom"/> over 1 shows the middle of the picture
    /// that much larger, filling the screen.</summary>
    public bool Resolve(IReadOnlyList<Frosting.Engine.ScreenArea>? parts, float zoom = 1)
    {
        if (!Usable || _fbo == 0) return false;
        ClearErrors();
        // A copy is clipped by the scissor like a draw; the scene may have left it on.
        bool scissor = _isEnabled(ScissorTest) != 0;
        if (scissor) _disable(ScissorTest);
        _bindFramebuffer(ReadFramebuffer, _fbo);
        if (_plainFbo != 0)
        {
            _bindFramebuffer(DrawFramebuffer, _plainFbo);
            if (parts == null || _plainStale) _blit(0, 0, Width, Height, 0, 0, Width, Height, ColorBit, Nearest);
            else
                foreach (var a in parts)
                {
                    // GL counts rows from the bottom.
                    int y0 = Height - a.Bottom;
                    _blit(a.X, y0, a.Right, y0 + a.Height, a.X, y0, a.Right, y0 + a.Height, ColorBit, Nearest);
                }
            _plainStale = false;
            _bindFramebuffer(ReadFramebuffer, _plainFbo);
        }
        _bindFramebuffer(DrawFramebuffer, 0);
        if (WarmZoom && !_zoomWarm && CanZoom)
        {
            // A scaled copy makes the driver build its own shader the first time (tens of milliseconds with a
            // software renderer): done once, unseen (the copy below covers it), before a stroke needs it.
            _blit(0, 0, 2, 2, 0, 0, 3, 3, ColorBit, Linear);
            _zoomWarm = true;
        }
        if (zoom > 1 && CanZoom)
        {
            // The middle part the screen shows, scaled up over the whole of it.
            int x0 = (int)MathF.Round(Width * 0.5f * (1 - 1 / zoom)), y0 = (int)MathF.Round(Height * 0.5f * (1 - 1 / zoom));
            _blit(x0, y0, Width - x0, Height - y0, 0, 0, Width, Height, ColorBit, Linear);
        }
        else _blit(0, 0, Width, Height, 0, 0, Width, Height, ColorBit, Nearest);
        _bindFramebuffer(Framebuffer, 0);
        if (scissor) _enable(ScissorTest);
        int e = _error();
        if (e != 0) { Off($"the copy to the screen was refused (GL error 0x{e:X})"); return false; }
        return true;
    }

    /// <summary>Clears one part of the bound held frame (pixels from the top left) to white, its depth and stencil too,
    /// leaving every other state as MonoGame set it: MonoGame keeps its own record of them.</summary>
    public void ClearArea(Frosting.Engine.ScreenArea area)
    {
        bool scissor = _isEnabled(ScissorTest) != 0;
        _getIntegers(ScissorBox, _ints);
        (int x, int y, int w, int h) box = (_ints[0], _ints[1], _ints[2], _ints[3]);
        _getBooleans(ColorWritemask, _bools);
        (byte r, byte g, byte b, byte a) colorMask = (_bools[0], _bools[1], _bools[2], _bools[3]);
        _getBooleans(DepthWritemask, _bools);
        byte depthMask = _bools[0];
        _getIntegers(StencilWritemask, _ints);
        int stencilMask = _ints[0];
        _getFloats(ColorClearValue, _floats);
        (float r, float g, float b, float a) clearColor = (_floats[0], _floats[1], _floats[2], _floats[3]);
        _getFloats(DepthClearValue, _floats);
        float clearDepth = _floats[0];
        _getIntegers(StencilClearValue, _ints);
        int clearStencil = _ints[0];

        if (!scissor) _enable(ScissorTest);
        // GL counts rows from the bottom.
        _scissor(area.X, Height - area.Bottom, area.Width, area.Height);
        _colorMask(1, 1, 1, 1);
        _depthMask(1);
        _stencilMask(~0);
        _clearColor(1, 1, 1, 1);
        _clearDepth(1);
        _clearStencil(0);
        _clear(_mask);

        _clearColor(clearColor.r, clearColor.g, clearColor.b, clearColor.a);
        _clearDepth(clearDepth);
        _clearStencil(clearStencil);
        _colorMask(colorMask.r, colorMask.g, colorMask.b, colorMask.a);
        _depthMask(depthMask);
        _stencilMask(stencilMask);
        _scissor(box.x, box.y, box.w, box.h);
        if (!scissor) _disable(ScissorTest);
    }

    private void Release()
    {
        if (_fbo != 0) _deleteFramebuffers(1, ref _fbo);
        if (_color != 0) _deleteRenderbuffers(1, ref _color);
        if (_depth != 0) _deleteRenderbuffers(1, ref _depth);
        _fbo = _color = _depth = 0;
        ReleasePlain();
        ReleaseLayer();
        Width = Height = 0;
    }

    private void ReleasePlain()
    {
        if (_plainFbo != 0) _deleteFramebuffers(1, ref _plainFbo);
        if (_plainColor != 0) _deleteRenderbuffers(1, ref _plainColor);
        _plainFbo = _plainColor = 0;
    }

    public void Dispose() => Release();
}
