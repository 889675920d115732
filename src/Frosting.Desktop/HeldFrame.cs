using System.Runtime.InteropServices;

namespace Frosting.Desktop;

/// <summary>An off-screen framebuffer made exactly like the window's back buffer (size, multisamples, colour and depth
/// formats), so the part of the picture that stands still can be drawn into it once and put back each frame, depth and
/// all, with a single copy. MonoGame has no such copy, so it goes to OpenGL directly; while this framebuffer is bound,
/// MonoGame draws into it believing it draws to the screen, which keeps the picture the same way up as the screen's.
/// Anything the driver refuses turns it off for good, and the frame is drawn the ordinary way.</summary>
internal sealed class HeldFrame : IDisposable
{
    private const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    private const int FramebufferComplete = 0x8CD5, Samples = 0x80A9, BackLeft = 0x0402, Depth = 0x1801, Stencil = 0x1802;
    private const int AlphaSize = 0x8215, DepthSize = 0x8216, StencilSize = 0x8217, ObjectType = 0x8CD0, ComponentType = 0x8211, FloatType = 0x1406;
    private const int Rgba8 = 0x8058, Rgb8 = 0x8051, Depth24Stencil8 = 0x88F0, DepthComponent24 = 0x81A6, DepthComponent16 = 0x81A5;
    private const int DepthComponent32 = 0x81A7, DepthComponent32F = 0x8CAC, Depth32FStencil8 = 0x8CAD;
    private const int ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400, Nearest = 0x2600, ScissorTest = 0x0C11;

    [DllImport("SDL2", EntryPoint = "SDL_GL_GetProcAddress")]
    private static extern IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string proc);

    private delegate void GenFn(int n, out int id);
    private delegate void DeleteFn(int n, ref int id);
    private delegate void BindFn(int target, int id);
    private delegate void StorageFn(int target, int samples, int format, int width, int height);
    private delegate void AttachFn(int target, int attachment, int renderbufferTarget, int renderbuffer);
    private delegate int StatusFn(int target);
    private delegate void BlitFn(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);
    private delegate void GetIntFn(int name, out int value);
    private delegate void GetAttachmentFn(int target, int attachment, int name, out int value);
    private delegate int ErrorFn();
    private delegate byte IsEnabledFn(int cap);
    private delegate void CapFn(int cap);

    private readonly GenFn _genFramebuffers, _genRenderbuffers;
    private readonly DeleteFn _deleteFramebuffers, _deleteRenderbuffers;
    private readonly BindFn _bindFramebuffer, _bindRenderbuffer;
    private readonly StorageFn _storage;
    private readonly AttachFn _attach;
    private readonly StatusFn _status;
    private readonly BlitFn _blit;
    private readonly GetIntFn _getInteger;
    private readonly GetAttachmentFn _getAttachment;
    private readonly ErrorFn _error;
    private readonly IsEnabledFn _isEnabled;
    private readonly CapFn _enable, _disable;

    private int _fbo, _color, _depth;
    private int _mask;
    public int Width { get; private set; }
    public int Height { get; private set; }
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
        _getInteger = Load<GetIntFn>("glGetIntegerv");
        _getAttachment = Load<GetAttachmentFn>("glGetFramebufferAttachmentParameteriv");
        _error = Load<ErrorFn>("glGetError");
        _isEnabled = Load<IsEnabledFn>("glIsEnabled");
        _enable = Load<CapFn>("glEnable");
        _disable = Load<CapFn>("glDisable");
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

    /// <summary>Makes (or remakes, after a resize) the framebuffer to match the back buffer, which must be bound;
    /// <paramref name="made"/> says it is new, and so empty.</summary>
    public bool Fit(int width, int height, out bool made)
    {
        made = false;
        if (!Usable) return false;
        if (_fbo != 0 && width == Width && height == Height) return true;
        made = true;
        Release();
        ClearErrors();
        _getInteger(Samples, out int samples);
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
        _genFramebuffers(1, out _fbo);
        _genRenderbuffers(1, out _color);
        _genRenderbuffers(1, out _depth);
        _bindRenderbuffer(Renderbuffer, _color);
        _storage(Renderbuffer, samples, alpha > 0 ? Rgba8 : Rgb8, width, height);
        if (depthFormat != 0)
        {
            _bindRenderbuffer(Renderbuffer, _depth);
            _storage(Renderbuffer, samples, depthFormat, width, height);
        }
        _bindRenderbuffer(Renderbuffer, 0);
        _bindFramebuffer(Framebuffer, _fbo);
        _attach(Framebuffer, ColorAttachment0, Renderbuffer, _color);
        if (depthFormat != 0) _attach(Framebuffer, stencilBits > 0 ? DepthStencilAttachment : DepthAttachment, Renderbuffer, _depth);
        int status = _status(Framebuffer);
        _bindFramebuffer(Framebuffer, 0);
        if (status != FramebufferComplete || _error() != 0) { Off($"the framebuffer was not accepted (status 0x{status:X})"); return false; }
        _mask = ColorBit | (depthFormat != 0 ? DepthBit : 0) | (stencilBits > 0 ? StencilBit : 0);
        Width = width;
        Height = height;
        return true;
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

    /// <summary>Puts the held picture (drawn upside down) on the back buffer the right way up, with its depth over
    /// the whole screen or inside the rectangles given (pixels from the top left), where the parts drawn after it are
    /// tested against it. The back buffer stays bound.</summary>
    public bool CopyToScreen(bool wholeDepth, IReadOnlyList<Microsoft.Xna.Framework.Rectangle> depthAreas)
    {
        if (!Usable || _fbo == 0) return false;
        ClearErrors();
        // A copy is clipped by the scissor like a draw; the canvas may have left it on.
        bool scissor = _isEnabled(ScissorTest) != 0;
        if (scissor) _disable(ScissorTest);
        _bindFramebuffer(ReadFramebuffer, _fbo);
        _bindFramebuffer(DrawFramebuffer, 0);
        int depth = _mask & ~ColorBit;
        _blit(0, 0, Width, Height, 0, Height, Width, 0, wholeDepth ? _mask : ColorBit, Nearest);
        // Depth costs as much again as the colour to copy, and only matters where something is drawn over it.
        if (!wholeDepth && depth != 0)
            for (int i = 0; i < depthAreas.Count; i++)
            {
                var r = depthAreas[i];
                _blit(r.Left, r.Top, r.Right, r.Bottom, r.Left, Height - r.Top, r.Right, Height - r.Bottom, depth, Nearest);
            }
        _bindFramebuffer(Framebuffer, 0);
        if (scissor) _enable(ScissorTest);
        int e = _error();
        if (e != 0) { Off($"the copy was refused (GL error 0x{e:X})"); return false; }
        return true;
    }

    private void Release()
    {
        if (_fbo != 0) _deleteFramebuffers(1, ref _fbo);
        if (_color != 0) _deleteRenderbuffers(1, ref _color);
        if (_depth != 0) _deleteRenderbuffers(1, ref _depth);
        _fbo = _color = _depth = 0;
        Width = Height = 0;
    }

    public void Dispose() => Release();
}
