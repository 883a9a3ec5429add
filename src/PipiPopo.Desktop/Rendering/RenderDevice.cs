using System.Numerics;
using PipiPopo.Platform.Engine;
using SDL;
using static SDL.SDL3;

namespace PipiPopo.Desktop.Rendering;

/// <summary>A texture of the window's renderer, with its size; <see cref="IsNone"/> when there is none.</summary>
internal readonly record struct GpuTexture(nint Handle, int Width, int Height, int BytesPerPixel = 4)
{
    public bool IsNone => Handle == 0;
    /// <summary>What it takes in the driver's memory (a software renderer keeps it in the process).</summary>
    public long Bytes => IsNone ? 0 : (long)BytesPerPixel * Width * Height;
}

/// <summary>
/// The window's 2D renderer (SDL's) as the game draws with it: rectangles, rounded rectangles, circles, pictures
/// and batches of glyph quads, all given in device pixels and placed by one transform (the letterbox's offset
/// and scale, or none for a capture), clipped in the target's own pixels. Everything is drawn blended: colour over,
/// alpha adding up towards opaque, so the picture stays opaque where translucent things lie over the background.
/// </summary>
internal sealed unsafe class RenderDevice(nint renderer)
{
    const int CornerSegments = 6;
    SDL_Renderer* R => (SDL_Renderer*)renderer;

    Vector2 origin;
    float scale = 1;
    // One batch of textured, tinted triangles (glyphs), sent in one call when the texture changes or it is drawn.
    SDL_Vertex[] vertices = new SDL_Vertex[4 * 256];
    int[] indices = new int[6 * 256];
    int quads;
    nint batchTexture;
    // Untextured triangles (rounded shapes), likewise.
    readonly List<SDL_Vertex> fan = [];
    readonly List<int> fanIndices = [];
    readonly List<Vector2> ringOuter = [], ringInner = [];

    /// <summary>Device pixels drawn from here on land at <paramref name="at"/> in the target, <paramref name="by"/> target pixels each.</summary>
    public void Transform(Vector2 at, float by)
    {
        Flush();
        origin = at;
        scale = by;
    }

    public Vector2 Origin => origin;
    public float Scale => scale;

    /// <summary>Draws into a texture made with <see cref="CreateTarget"/>, or into the window (none).</summary>
    public void Target(GpuTexture target)
    {
        Flush();
        SDL_SetRenderTarget(R, (SDL_Texture*)target.Handle);
        // Each target keeps a clip of its own in SDL; the callers set one after choosing the target.
        clippedAway = false;
    }

    /// <summary>Only the box of the target's pixels is drawn into from here on.</summary>
    public void Clip(int left, int top, int width, int height)
    {
        Flush();
        // SDL takes an empty clip for none at all: nothing is drawn under one instead.
        clippedAway = width <= 0 || height <= 0;
        if (clippedAway) return;
        var rect = new SDL_Rect { x = left, y = top, w = width, h = height };
        SDL_SetRenderClipRect(R, &rect);
    }

    public void NoClip()
    {
        Flush();
        clippedAway = false;
        SDL_SetRenderClipRect(R, null);
    }

    // Set under an empty clip: every drawing call draws nothing.
    bool clippedAway;

    /// <summary>A rectangle of one colour, in device pixels.</summary>
    public void Fill(float x, float y, float w, float h, Color32 c)
    {
        if (clippedAway) return;
        Flush();
        var rect = Place(x, y, w, h);
        SDL_SetRenderDrawBlendMode(R, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetRenderDrawColor(R, c.R, c.G, c.B, c.A);
        SDL_RenderFillRect(R, &rect);
    }

    /// <summary>Covers the whole target (its own pixels, no transform, no blending) with one colour.</summary>
    public void Cover(int width, int height, Color32 c)
    {
        Flush();
        var rect = new SDL_FRect { x = 0, y = 0, w = width, h = height };
        SDL_SetRenderDrawBlendMode(R, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetRenderDrawColor(R, c.R, c.G, c.B, c.A);
        SDL_RenderFillRect(R, &rect);
    }

    /// <summary>A rectangle with round corners of the given radius (device pixels).</summary>
    public void FillRounded(float x, float y, float w, float h, float radius, Color32 c)
    {
        if (clippedAway) return;
        radius = MathF.Min(radius, MathF.Min(w, h) / 2);
        if (radius * scale < 0.5f)
        {
            Fill(x, y, w, h, c);
            return;
        }
        Flush();
        var colour = ToF(c);
        // A fan from the centre around the four corners' arcs.
        int centre = AddFan(new Vector2(x + w / 2, y + h / 2), colour);
        int first = fan.Count;
        RoundedOutline(ringOuter, x, y, w, h, radius, radius);
        foreach (var p in ringOuter) AddFan(p, colour);
        int last = fan.Count - 1;
        for (int i = first; i < last; i++) Triangle(centre, i, i + 1);
        Triangle(centre, last, first);
        DrawFan();
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> wide, centred on its edge.</summary>
    public void StrokeRounded(float x, float y, float w, float h, float radius, float thickness, Color32 c)
    {
        if (clippedAway) return;
        Flush();
        var colour = ToF(c);
        float half = thickness / 2;
        radius = MathF.Min(radius, MathF.Min(w, h) / 2);
        RoundedOutline(ringOuter, x, y, w, h, radius, radius + half);
        RoundedOutline(ringInner, x, y, w, h, radius, MathF.Max(0, radius - half));
        int n = ringOuter.Count, baseIndex = fan.Count;
        for (int i = 0; i < n; i++)
        {
            AddFan(ringOuter[i], colour);
            AddFan(ringInner[i], colour);
        }
        for (int i = 0; i < n; i++)
        {
            int o0 = baseIndex + 2 * i, i0 = o0 + 1, o1 = baseIndex + 2 * ((i + 1) % n), i1 = o1 + 1;
            Triangle(o0, o1, i0);
            Triangle(i0, o1, i1);
        }
        DrawFan();
    }

    /// <summary>
    /// The points around a rectangle's four corners, clockwise from the top right: each corner's arc centred where a
    /// corner of <paramref name="radius"/> has its centre, <paramref name="distance"/> from it.
    /// </summary>
    static void RoundedOutline(List<Vector2> into, float x, float y, float w, float h, float radius, float distance)
    {
        into.Clear();
        ReadOnlySpan<(float X, float Y, float Start)> corners =
            [(x + w - radius, y + radius, -90), (x + w - radius, y + h - radius, 0), (x + radius, y + h - radius, 90), (x + radius, y + radius, 180)];
        foreach (var (cx, cy, start) in corners)
            for (int i = 0; i <= CornerSegments; i++)
            {
                float a = (start + 90f * i / CornerSegments) * MathF.PI / 180;
                into.Add(new Vector2(cx + MathF.Cos(a) * distance, cy + MathF.Sin(a) * distance));
            }
    }

    /// <summary>A filled circle.</summary>
    public void Circle(Vector2 centre, float radius, Color32 c)
    {
        if (clippedAway) return;
        Flush();
        var colour = ToF(c);
        int segments = Math.Clamp((int)(radius * scale), 8, 32);
        int mid = AddFan(centre, colour);
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            AddFan(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, colour);
        }
        for (int i = 0; i < segments; i++) Triangle(mid, mid + 1 + i, mid + 1 + (i + 1) % segments);
        DrawFan();
    }

    /// <summary>
    /// Part of a texture into a box (device pixels), tinted; a negative source size mirrors it on that axis.
    /// </summary>
    public void Picture(GpuTexture t, float sx, float sy, float sw, float sh, float x, float y, float w, float h, Color32 tint)
    {
        if (clippedAway) return;
        if (t.IsNone) return;
        Flush();
        var tex = (SDL_Texture*)t.Handle;
        SDL_SetTextureColorMod(tex, tint.R, tint.G, tint.B);
        SDL_SetTextureAlphaMod(tex, tint.A);
        var flip = SDL_FlipMode.SDL_FLIP_NONE;
        if (sw < 0) { flip |= SDL_FlipMode.SDL_FLIP_HORIZONTAL; sw = -sw; }
        if (sh < 0) { flip |= SDL_FlipMode.SDL_FLIP_VERTICAL; sh = -sh; }
        var src = new SDL_FRect { x = sx, y = sy, w = sw, h = sh };
        var dst = Place(x, y, w, h);
        if (flip == SDL_FlipMode.SDL_FLIP_NONE) SDL_RenderTexture(R, tex, &src, &dst);
        else SDL_RenderTextureRotated(R, tex, &src, &dst, 0, null, flip);
    }

    /// <summary>A whole texture onto the whole target, as it is: no blending, no tint (the kept picture onto the window).</summary>
    public void Copy(GpuTexture t)
    {
        Flush();
        var tex = (SDL_Texture*)t.Handle;
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_RenderTexture(R, tex, null, null);
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
    }

    /// <summary>
    /// One glyph's box of a texture as a quad, batched with the next ones of the same texture: its corners at
    /// (left, top) and (left + w, top + h) in device pixels, its bottom moved left by <paramref name="slant"/>.
    /// </summary>
    public void Quad(GpuTexture t, float u0, float v0, float u1, float v1, float left, float top, float w, float h, float slant, Color32 c)
    {
        if (t.IsNone || clippedAway) return;
        if (batchTexture != t.Handle)
        {
            Flush();
            batchTexture = t.Handle;
        }
        if ((quads + 1) * 4 > vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
            Array.Resize(ref indices, indices.Length * 2);
        }
        var colour = ToF(c);
        int v = quads * 4;
        vertices[v] = Vertex(left, top, u0, v0, colour);
        vertices[v + 1] = Vertex(left - slant, top + h, u0, v1, colour);
        vertices[v + 2] = Vertex(left - slant + w, top + h, u1, v1, colour);
        vertices[v + 3] = Vertex(left + w, top, u1, v0, colour);
        int i = quads * 6;
        indices[i] = v;
        indices[i + 1] = v + 1;
        indices[i + 2] = v + 2;
        indices[i + 3] = v;
        indices[i + 4] = v + 2;
        indices[i + 5] = v + 3;
        quads++;
    }

    /// <summary>Sends the glyph quads batched so far; drawing anything else, or changing the texture, does it first.</summary>
    public void Flush()
    {
        if (quads == 0) return;
        fixed (SDL_Vertex* v = vertices)
        fixed (int* i = indices)
            SDL_RenderGeometry(R, (SDL_Texture*)batchTexture, v, quads * 4, i, quads * 6);
        quads = 0;
    }

    /// <summary>Shows what was drawn into the window.</summary>
    public void Present()
    {
        Flush();
        SDL_RenderPresent(R);
    }

    // ── textures ──

    /// <summary>A texture of a picture's pixels, filtered when drawn at another size; none when it cannot be made.</summary>
    public GpuTexture Upload(RgbaImage image)
    {
        fixed (byte* p = image.Pixels) return Upload(p, image.Width, image.Height);
    }

    public GpuTexture Upload(byte* rgba, int width, int height)
    {
        var tex = SDL_CreateTexture(R, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
        if (tex == null) return default;
        SDL_UpdateTexture(tex, null, (nint)rgba, width * 4);
        SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        return new GpuTexture((nint)tex, width, height);
    }

    /// <summary>Replaces a box of a texture's pixels: rows of <paramref name="width"/> pixels of the texture's own kind.</summary>
    public void Update(GpuTexture t, int x, int y, int width, int height, byte* pixels)
    {
        if (t.IsNone) return;
        // Drawing batched with the old pixels goes first.
        Flush();
        var rect = new SDL_Rect { x = x, y = y, w = width, h = height };
        SDL_UpdateTexture((SDL_Texture*)t.Handle, &rect, (nint)pixels, width * t.BytesPerPixel);
    }

    // White at every level of alpha: a coverage texture's palette, made once.
    SDL_Palette* coverage;

    /// <summary>
    /// A texture of coverage, one byte a pixel, drawn as white with that alpha (so the tint colours it), where the
    /// renderer takes paletted textures; none where it does not (the caller sends white pixels with alpha then).
    /// </summary>
    public GpuTexture UploadCoverage(byte* pixels, int width, int height)
    {
        if (coverage == null)
        {
            coverage = SDL_CreatePalette(256);
            if (coverage == null) return default;
            var colours = stackalloc SDL_Color[256];
            for (int i = 0; i < 256; i++) colours[i] = new SDL_Color { r = 255, g = 255, b = 255, a = (byte)i };
            SDL_SetPaletteColors(coverage, colours, 0, 256);
        }
        var tex = SDL_CreateTexture(R, SDL_PixelFormat.SDL_PIXELFORMAT_INDEX8, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
        if (tex == null) return default;
        if (!SDL_SetTexturePalette(tex, coverage))
        {
            SDL_DestroyTexture(tex);
            return default;
        }
        SDL_UpdateTexture(tex, null, (nint)pixels, width);
        SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        return new GpuTexture((nint)tex, width, height, 1);
    }

    /// <summary>A picture to draw into, of the given size; none when the renderer cannot make one.</summary>
    public GpuTexture CreateTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) return default;
        var tex = SDL_CreateTexture(R, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, width, height);
        if (tex == null) return default;
        SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        return new GpuTexture((nint)tex, width, height);
    }

    public void Destroy(GpuTexture t)
    {
        if (t.IsNone) return;
        if (batchTexture == t.Handle)
        {
            Flush();
            batchTexture = 0;
        }
        SDL_DestroyTexture((SDL_Texture*)t.Handle);
    }

    /// <summary>
    /// The current target's pixels (the window, or a target texture) as straight RGBA rows, read back before the
    /// window is shown; null when the renderer cannot.
    /// </summary>
    public RgbaImage? ReadPixels()
    {
        Flush();
        var surface = SDL_RenderReadPixels(R, null);
        if (surface == null) return null;
        try
        {
            var rgba = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            if (rgba == null) return null;
            try
            {
                int w = rgba->w, h = rgba->h;
                var pixels = new byte[w * h * 4];
                for (int row = 0; row < h; row++)
                    new ReadOnlySpan<byte>((byte*)rgba->pixels + (long)row * rgba->pitch, w * 4).CopyTo(pixels.AsSpan(row * w * 4));
                return new RgbaImage(w, h, pixels);
            }
            finally
            {
                SDL_DestroySurface(rgba);
            }
        }
        finally
        {
            SDL_DestroySurface(surface);
        }
    }

    // ── helpers ──

    SDL_FRect Place(float x, float y, float w, float h) =>
        new() { x = origin.X + x * scale, y = origin.Y + y * scale, w = w * scale, h = h * scale };

    SDL_Vertex Vertex(float x, float y, float u, float v, SDL_FColor c) => new()
    {
        position = new SDL_FPoint { x = origin.X + x * scale, y = origin.Y + y * scale },
        color = c,
        tex_coord = new SDL_FPoint { x = u, y = v },
    };

    static SDL_FColor ToF(Color32 c) => new() { r = c.R / 255f, g = c.G / 255f, b = c.B / 255f, a = c.A / 255f };

    int AddFan(Vector2 p, SDL_FColor c)
    {
        fan.Add(Vertex(p.X, p.Y, 0, 0, c));
        return fan.Count - 1;
    }

    void Triangle(int a, int b, int c)
    {
        fanIndices.Add(a);
        fanIndices.Add(b);
        fanIndices.Add(c);
    }

    void DrawFan()
    {
        var v = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fan);
        var i = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fanIndices);
        SDL_SetRenderDrawBlendMode(R, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        fixed (SDL_Vertex* pv = v)
        fixed (int* pi = i)
            SDL_RenderGeometry(R, null, pv, v.Length, pi, i.Length);
        fan.Clear();
        fanIndices.Clear();
    }
}
