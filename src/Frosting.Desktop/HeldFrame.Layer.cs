namespace Frosting.Desktop;

/// <summary>The layer of cream at rest: a second framebuffer like the held frame, holding only the sealed cream over a
/// cleared screen, colour and depth. A frame (or a part of one) drawn again starts from a copy of it instead of a
/// clear, so cream at rest is not drawn again however much of it there is, and what is drawn over it is depth-tested
/// against it as if it had been.</summary>
internal sealed partial class HeldFrame
{
    private int _layerFbo, _layerColor, _layerDepth;

    /// <summary>False once the driver refused the layer; the cream at rest is then drawn as before.</summary>
    public bool LayerUsable { get; private set; } = true;
    /// <summary>Why the layer was turned off, if it was.</summary>
    public string? LayerRefusal { get; private set; }

    /// <summary>Draws the layer anew: cleared like the held frame, then <paramref name="draw"/> into it. The held
    /// frame is bound again afterwards. False (and the layer off for good) when the driver refused it.</summary>
    public bool DrawLayer(Action draw)
    {
        if (!LayerUsable || _fbo == 0) return false;
        if (_layerFbo == 0 && !MakeLayer()) return false;
        ClearErrors();
        _bindFramebuffer(Framebuffer, _layerFbo);
        ClearArea(new Frosting.Engine.ScreenArea(0, 0, Width, Height));
        draw();
        _bindFramebuffer(Framebuffer, _fbo);
        return LayerOk("drawing into it");
    }

    /// <summary>Copies one part of the layer (pixels from the top left) over the held frame, colour, depth and
    /// stencil.</summary>
    public bool CopyLayer(Frosting.Engine.ScreenArea a)
    {
        if (_layerFbo == 0) return false;
        ClearErrors();
        // A copy is clipped by the scissor like a draw; the part is its own clip.
        bool scissor = _isEnabled(ScissorTest) != 0;
        if (scissor) _disable(ScissorTest);
        _bindFramebuffer(ReadFramebuffer, _layerFbo);
        _bindFramebuffer(DrawFramebuffer, _fbo);
        // GL counts rows from the bottom.
        int y0 = Height - a.Bottom;
        _blit(a.X, y0, a.Right, y0 + a.Height, a.X, y0, a.Right, y0 + a.Height, _mask, Nearest);
        _bindFramebuffer(Framebuffer, _fbo);
        if (scissor) _enable(ScissorTest);
        return LayerOk("the copy from it");
    }

    private bool MakeLayer()
    {
        ClearErrors();
        int status = MakeFramebuffer(_samples, _formats, Width, Height, out _layerFbo, out _layerColor, out _layerDepth);
        _bindFramebuffer(Framebuffer, _fbo);
        if (status == FramebufferComplete && _error() == 0) return true;
        LayerOff();
        return false;
    }

    private bool LayerOk(string what)
    {
        int e = _error();
        if (e == 0) return true;
        LayerRefusal = $"{what} the layer of cream at rest failed (GL error 0x{e:X})";
        LayerOff();
        return false;
    }

    private void LayerOff()
    {
        LayerUsable = false;
        ReleaseLayer();
        _bindFramebuffer(Framebuffer, _fbo);
    }

    private void ReleaseLayer()
    {
        if (_layerFbo != 0) _deleteFramebuffers(1, ref _layerFbo);
        if (_layerColor != 0) _deleteRenderbuffers(1, ref _layerColor);
        if (_layerDepth != 0) _deleteRenderbuffers(1, ref _layerDepth);
        _layerFbo = _layerColor = _layerDepth = 0;
    }
}
