using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tessel.Desktop;

/// <summary>One corner of a triangle: window pixels, texture coordinates and colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct BatchVertex
{
    public float x, y, u, v;
    public RlColor color;

    public const int Size = 20;
}

/// <summary>
/// A frame's triangles in one array, sent to GL in one upload and drawn in as few calls as the
/// textures and clip rectangles allow. Sending vertices one native call at a time costs far
/// more than the drawing; here the frame is built in managed memory and handed over at once.
/// Two vertex buffers take turns, so a frame never writes into one the previous frame may
/// still be reading. The previous frame's vertices are kept, so what did not change can be
/// copied instead of built again. Arrays grow to the largest frame seen and are kept, so a
/// steady frame allocates nothing.
/// </summary>
internal sealed unsafe partial class VertexBatch : IDisposable
{
    private const string VertexShader =
        """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    private const string FragmentShader =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>Copies a raster whose colours carry their alpha with the alpha taken out, so it blends as the shapes it was made of did.</summary>
    private const string RasterFragmentShader =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.rgb / max(texel.a, 0.00001), texel.a) * fragColor;
        }
        """;

    private struct Run
    {
        public int start, count;
        public uint texture;
        public bool clipped;
        /// <summary>Drawn without blending: a copy of what the target held, its alpha included.</summary>
        public bool opaque;
        public int x, y, width, height;
    }

    private BatchVertex[] vertices = new BatchVertex[16384], previous = new BatchVertex[16384];
    private Run[] runs = new Run[64], previousRuns = new Run[64];
    private int vertexCount, runCount, previousVertexCount, previousRunCount;

    private readonly uint shader, rasterShader;
    private readonly int mvpLocation, samplerLocation, rasterMvpLocation, rasterSamplerLocation;
    // Two buffers take turns for the frames; the third carries the rasters to be made.
    private readonly uint[] arrays = new uint[3], buffers = new uint[3];
    private readonly int[] capacities = new int[3];
    private const int RasterBuffer = 2;

    private BatchVertex[] jobs = new BatchVertex[4096];
    private int jobCount, regionCount;
    private (int x, int y, int width, int height)[] regions = new (int, int, int, int)[64];
    // Rasters are drawn first into the scratch target, whose colours then carry their alpha, and
    // copied from there with the alpha taken out, so they are drawn later as any picture is.
    private RenderTexture2D rasterTarget, scratchTarget;
    private bool clearRasters;

    /// <summary>Side in texels of the texture that item rasters are made in (see <see cref="AddRaster"/>).</summary>
    public const int RasterSize = 2048;

    private int turn;

    private uint texture;
    private bool clipped;
    private int clipX, clipY, clipWidth, clipHeight;
    private int targetHeight;

    /// <summary>
    /// What untextured shapes are drawn with, and the atlas of pictures rasterised ahead (the
    /// icons), so that neither needs a draw call of its own. Its top row is the fade: white from
    /// opaque to clear, filtered and clamped, so texture coordinates u = 0, v = 0 (and u below
    /// <see cref="RampOpaque"/>) are plain white and u from <see cref="RampOpaque"/> to
    /// <see cref="RampClear"/> fades it out. A shape can smooth its edge inside its own triangles
    /// this way instead of with a band of more. The rows from <see cref="AtlasTop"/> down are the atlas.
    /// Until the first raster goes in, the texture is only the fade's rows high: a screen that
    /// draws no icons (the splash) never makes, clears and holds the 16 MB of the whole atlas.
    /// </summary>
    public uint PlainTexture { get; private set; }

    /// <summary>Rows the plain texture has now: <see cref="AtlasTop"/> until the atlas is first needed, then <see cref="AtlasHeight"/>.</summary>
    public int AtlasRows { get; private set; }

    /// <summary>Where the plain texture's fade starts (fully opaque) and ends (fully clear).</summary>
    public const float RampOpaque = 0.25f, RampClear = 0.75f;

    /// <summary>
    /// The atlas's side in texels, its first row free for rasters, and the first row of its
    /// lower part, which holds copies of font atlases (see <see cref="SharedGlyphs"/>); icons are
    /// rasterised into the rows between.
    /// </summary>
    public const int AtlasSize = 2048, AtlasTop = 2, GlyphTop = 1024;

    /// <summary>
    /// The atlas's height in texels: below the square of icons and letters lie, from
    /// <see cref="RasterTop"/>, copies of the item rasters (see <see cref="AddRaster"/>), so they too
    /// are drawn without a change of texture.
    /// </summary>
    public const int AtlasHeight = 2 * AtlasSize, RasterTop = AtlasSize;

    public VertexBatch()
    {
        shader = LoadShader(VertexShader, FragmentShader);
        mvpLocation = Uniform(shader, "mvp");
        samplerLocation = Uniform(shader, "texture0");
        rasterShader = LoadShader(VertexShader, RasterFragmentShader);
        rasterMvpLocation = Uniform(rasterShader, "mvp");
        rasterSamplerLocation = Uniform(rasterShader, "texture0");
        PlainTexture = LoadRamp(AtlasTop);
        AtlasRows = AtlasTop;
    }

    /// <summary>
    /// Makes the plain texture the whole atlas, the fade kept in its top rows, before the first
    /// raster is written to it. What this frame has added so far draws from the new texture; the
    /// fade's texture coordinates are the same in both, and no raster was in the old one.
    /// </summary>
    private void EnsureAtlas()
    {
        if (AtlasRows == AtlasHeight) return;
        uint old = PlainTexture, grown = LoadRamp(AtlasHeight);
        for (int i = 0; i < runCount; i++)
            if (runs[i].texture == old) runs[i].texture = grown;
        if (texture == old) texture = grown;
        PlainTexture = grown;
        AtlasRows = AtlasHeight;
        Rlgl.UnloadTexture(old);
    }

    private static uint LoadRamp(int rows)
    {
        uint id = Rlgl.LoadTexture(null, AtlasSize, rows, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException("The batch's plain texture could not be made: check that the display offers OpenGL 3.3.");
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        // Filtering between texels that follow the fade's straight line gives the line itself,
        // as two texels, opaque and clear, a quarter and three quarters across, did.
        var row = new byte[AtlasSize * AtlasTop * 4];
        for (int i = 0; i < AtlasSize; i++)
        {
            float clear = Math.Clamp(2f * (i + 0.5f) / AtlasSize - 0.5f, 0f, 1f);
            byte alpha = (byte)MathF.Round(255f * (1f - clear));
            for (int y = 0; y < AtlasTop; y++)
            {
                int at = (y * AtlasSize + i) * 4;
                row[at] = row[at + 1] = row[at + 2] = 255;
                row[at + 3] = y == 0 ? alpha : (byte)0;
            }
        }
        fixed (byte* texels = row) Rlgl.UpdateTexture(id, 0, 0, AtlasSize, AtlasTop, PixelFormat.UncompressedR8G8B8A8, texels);
        return id;
    }

    /// <summary>Writes <paramref name="width"/> x <paramref name="height"/> RGBA texels into the atlas at column x, row y.</summary>
    public void UploadToAtlas(int x, int y, int width, int height, byte* rgba)
    {
        EnsureAtlas();
        Rlgl.UpdateTexture(PlainTexture, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, rgba);
    }

    public int VertexCount => vertexCount;

    public int DrawCalls => runCount;

    /// <summary>Starts a frame drawn into a target <paramref name="height"/> pixels high (for clip rectangles).</summary>
    public void Begin(int height)
    {
        targetHeight = height;
        (vertices, previous) = (previous, vertices);
        (runs, previousRuns) = (previousRuns, runs);
        (previousVertexCount, previousRunCount) = (vertexCount, runCount);
        vertexCount = 0;
        runCount = 0;
        texture = PlainTexture;
        clipped = false;
    }

    /// <summary>
    /// The texture item rasters are made in, made on first use; each is then copied into the
    /// atlas, where the raster at (x, y) from the top left of this one is drawn from.
    /// </summary>
    public uint RasterTexture
    {
        get
        {
            if (rasterTarget.Id == 0)
            {
                // Making it binds the window's framebuffer: the target drawn into is bound again after.
                int framebuffer;
                glGetIntegerv(FramebufferBinding, &framebuffer);
                rasterTarget = Raylib.LoadRenderTexture(RasterSize, RasterSize);
                scratchTarget = Raylib.LoadRenderTexture(RasterSize, RasterSize);
                Rlgl.EnableFramebuffer((uint)framebuffer);
                Rlgl.TextureParameters(rasterTarget.Texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
                Rlgl.TextureParameters(rasterTarget.Texture.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
                clearRasters = true;
            }
            return rasterTarget.Texture.Id;
        }
    }

    /// <summary>Whether rasters were asked for (or the raster texture to be emptied) since they were last made.</summary>
    public bool RastersPending => jobCount > 0 || clearRasters;

    /// <summary>
    /// Makes the rasters asked for. Reading back what was drawn makes software GL wait for all
    /// drawing before it, so the window does this right after a swap, when that wait is over.
    /// </summary>
    public void MakePendingRasters()
    {
        if (!RastersPending) return;
        Rlgl.DrawRenderBatchActive();
        MakeRasters();
    }

    /// <summary>Empties the raster texture before the next rasters are made in it.</summary>
    public void ClearRasters() => clearRasters = true;

    /// <summary>
    /// Asks for a raster (see <see cref="MakePendingRasters"/>): the vertices [<paramref name="from"/>, <paramref name="to"/>)
    /// of this frame, moved by (dx, dy), are drawn into the raster texture (untextured shapes
    /// only), with their colours multiplied by their alpha there so the raster blends as they did.
    /// The alphas of a shape painted see-through, its inside at <paramref name="alpha"/>, are
    /// raised as far as that inside's to opaque, for a raster of its look with the inside opaque.
    /// Vertices right of <c>fold.x</c> move left by <c>fold.cutX</c> first, and those below <c>fold.y</c>
    /// up by <c>fold.cutY</c>: a large box's corners drawn as those of a small one (see <see cref="ItemRasters"/>).
    /// </summary>
    public void AddRaster(int from, int to, float dx, float dy, int x, int y, int width, int height, byte alpha = 255,
        (float x, float cutX, float y, float cutY) fold = default)
    {
        int count = to - from;
        if (count <= 0) return;
        if (regionCount == regions.Length) Array.Resize(ref regions, regions.Length * 2);
        regions[regionCount++] = (x, y, width, height);
        if (jobCount + count > jobs.Length) Array.Resize(ref jobs, Math.Max(jobs.Length * 2, jobCount + count));
        for (int i = 0; i < count; i++)
        {
            var v = vertices[from + i];
            if (v.x > fold.x) v.x -= fold.cutX;
            if (v.y > fold.y) v.y -= fold.cutY;
            v.x += dx;
            v.y += dy;
            if (alpha < 255) v.color.A = (byte)Math.Min(255, (v.color.A * 255 + alpha / 2) / alpha);
            jobs[jobCount + i] = v;
        }
        jobCount += count;
    }


    /// <summary>
    /// Vertices <paramref name="at"/> to <paramref name="at"/> + 5, reserved before: the quad (x0, y0)-(x1, y1)
    /// showing the texture from (u0, v0) to (u1, v1), in colour <paramref name="c"/>, as two triangles.
    /// </summary>
    public void SetQuad(int at, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RlColor c)
    {
        var v = vertices;
        v[at] = new BatchVertex { x = x0, y = y0, u = u0, v = v0, color = c };
        v[at + 1] = new BatchVertex { x = x0, y = y1, u = u0, v = v1, color = c };
        v[at + 2] = new BatchVertex { x = x1, y = y1, u = u1, v = v1, color = c };
        v[at + 3] = v[at];
        v[at + 4] = v[at + 2];
        v[at + 5] = new BatchVertex { x = x1, y = y0, u = u1, v = v0, color = c };
    }

    public void SetTexture(uint id)
    {
        if (id == 0) id = PlainTexture;
        texture = id;
    }

    /// <summary>Clips what follows to a window rectangle (top-left origin), or stops clipping.</summary>
    public void SetClip(bool on, int x, int y, int width, int height)
    {
        clipped = on;
        clipX = x;
        clipY = y;
        clipWidth = width;
        clipHeight = height;
    }

    /// <summary>
    /// Starts this frame with the previous frame's first <paramref name="end"/> vertices, in
    /// their runs, as though they had been added again; the batch must be empty.
    /// </summary>
    public void CopyPrevious(int end)
    {
        end = Math.Min(end, previousVertexCount);
        if (end <= 0 || vertexCount != 0) return;
        if (end > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, end));
        Array.Copy(previous, vertices, end);
        for (int i = 0; i < previousRunCount && previousRuns[i].start < end; i++)
        {
            if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
            var run = previousRuns[i];
            run.count = Math.Min(run.count, end - run.start);
            runs[runCount++] = run;
        }
        vertexCount = end;
    }

    /// <summary>
    /// Starts an empty frame with a copy of the target taken in an earlier frame (see
    /// <see cref="End"/>): one quad over the whole target, drawn as it was copied.
    /// </summary>
    public void AddCopy(uint copy, int width, int height)
    {
        if (vertexCount != 0 || copy == 0) return;
        if (runs.Length == 0) Array.Resize(ref runs, 1);
        runs[runCount++] = new Run { start = 0, count = 6, texture = copy, opaque = true };
        var white = new RlColor(255, 255, 255, 255);
        // Texture rows run from the bottom of the target up.
        vertices[0] = new BatchVertex { x = 0, y = 0, u = 0, v = 1, color = white };
        vertices[1] = new BatchVertex { x = 0, y = height, u = 0, v = 0, color = white };
        vertices[2] = new BatchVertex { x = width, y = height, u = 1, v = 0, color = white };
        vertices[3] = vertices[0];
        vertices[4] = vertices[2];
        vertices[5] = new BatchVertex { x = width, y = 0, u = 1, v = 1, color = white };
        vertexCount = 6;
    }

    /// <summary>The vertex array; valid until the next <see cref="Reserve"/>, which may replace it.</summary>
    public BatchVertex[] Vertices => vertices;

    /// <summary>
    /// Room for up to <paramref name="count"/> more vertices under the current texture and clip;
    /// returns the index in <see cref="Vertices"/> where they start. <see cref="Trim"/> gives back what was not used.
    /// </summary>
    public int Reserve(int count)
    {
        if (vertexCount + count > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + count));
        ref var last = ref runs[Math.Max(0, runCount - 1)];
        bool same = runCount > 0 && last.texture == texture && last.clipped == clipped && !last.opaque
            && (!clipped || (last.x == clipX && last.y == clipY && last.width == clipWidth && last.height == clipHeight));
        if (!same)
        {
            if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
            runs[runCount++] = new Run { start = vertexCount, texture = texture, clipped = clipped, x = clipX, y = clipY, width = clipWidth, height = clipHeight };
        }
        int start = vertexCount;
        runs[runCount - 1].count += count;
        vertexCount += count;
        return start;
    }

    /// <summary>Ends the last reservation at <paramref name="end"/>, an index at or before its end.</summary>
    public void Trim(int end)
    {
        int unused = vertexCount - end;
        if (unused <= 0 || runCount == 0) return;
        vertexCount = end;
        if ((runs[runCount - 1].count -= unused) <= 0) runCount--;
    }

    /// <summary>Takes back every vertex from <paramref name="end"/> on, across runs, as though they had never been added.</summary>
    public void Truncate(int end)
    {
        if (end < 0 || end >= vertexCount) return;
        vertexCount = end;
        while (runCount > 0 && runs[runCount - 1].start >= end) runCount--;
        if (runCount > 0) runs[runCount - 1].count = end - runs[runCount - 1].start;
    }

    /// <summary>
    /// Uploads the frame's vertices and draws them over whatever raylib drew before. With a
    /// <paramref name="copyAt"/> above 0, the target as it stands once the first that many
    /// vertices are drawn is copied into the texture <paramref name="copy"/> (its size), so a
    /// later frame can start from it with <see cref="AddCopy"/>.
    /// </summary>
    public void End(int copyAt = 0, uint copy = 0, int copyWidth = 0, int copyHeight = 0)
    {
        if (vertexCount == 0) return;
        // Anything raylib itself still holds goes first, as it was drawn first.
        Rlgl.DrawRenderBatchActive();
        turn ^= 1;
        Prepare(turn, vertexCount);
        fixed (BatchVertex* p = vertices) Rlgl.UpdateVertexBuffer(buffers[turn], p, vertexCount * BatchVertex.Size, 0);

        var mvp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(mvpLocation, mvp);
        int unit = 0;
        Rlgl.SetUniform(samplerLocation, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(arrays[turn]);
        Rlgl.ActiveTextureSlot(0);
        bool scissor = false;
        for (int i = 0; i < runCount; i++)
        {
            ref var run = ref runs[i];
            if (run.clipped)
            {
                if (!scissor) Rlgl.EnableScissorTest();
                scissor = true;
                // GL counts clip rows from the bottom of the target.
                Rlgl.Scissor(run.x, targetHeight - (run.y + run.height), run.width, run.height);
            }
            else if (scissor)
            {
                Rlgl.DisableScissorTest();
                scissor = false;
            }
            Rlgl.EnableTexture(run.texture);
            if (run.opaque) Rlgl.DisableColorBlend();
            if (copyAt > run.start && copyAt < run.start + run.count)
            {
                // The copy is taken between two vertices of this run.
                Rlgl.DrawVertexArray(run.start, copyAt - run.start);
                CopyTarget(copy, copyWidth, copyHeight);
                Rlgl.EnableTexture(run.texture);
                Rlgl.DrawVertexArray(copyAt, run.start + run.count - copyAt);
            }
            else
            {
                Rlgl.DrawVertexArray(run.start, run.count);
                if (copyAt == run.start + run.count) CopyTarget(copy, copyWidth, copyHeight);
            }
            if (run.opaque) Rlgl.EnableColorBlend();
        }
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private const int FramebufferBinding = 0x8CA6, ViewportParameter = 0x0BA2;
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303;

    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(int name, int* values);

    /// <summary>
    /// Draws the rasters asked for this frame into the raster texture and goes back to the
    /// target drawn into, its viewport and blending as they were.
    /// </summary>
    private void MakeRasters()
    {
        _ = RasterTexture;
        int framebuffer;
        glGetIntegerv(FramebufferBinding, &framebuffer);
        int* viewport = stackalloc int[4];
        glGetIntegerv(ViewportParameter, viewport);
        Rlgl.Viewport(0, 0, RasterSize, RasterSize);
        Rlgl.DisableScissorTest();
        if (clearRasters)
        {
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.EnableFramebuffer(scratchTarget.Id);
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableFramebuffer(rasterTarget.Id);
            Rlgl.ClearScreenBuffers();
            clearRasters = false;
        }
        if (jobCount > 0)
        {
            int unit = 0;
            var mvp = Raymath.MatrixOrtho(0, RasterSize, RasterSize, 0, 0, 1);
            Rlgl.ActiveTextureSlot(0);
            // The shapes' triangles, colour blended as usual but alpha kept as coverage: the scratch holds colour times alpha.
            Rlgl.EnableFramebuffer(scratchTarget.Id);
            Prepare(RasterBuffer, jobCount);
            fixed (BatchVertex* p = jobs) Rlgl.UpdateVertexBuffer(buffers[RasterBuffer], p, jobCount * BatchVertex.Size, 0);
            glBlendFuncSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha);
            Rlgl.EnableShader(shader);
            Rlgl.SetUniformMatrix(mvpLocation, mvp);
            Rlgl.SetUniform(samplerLocation, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.EnableVertexArray(arrays[RasterBuffer]);
            Rlgl.EnableTexture(PlainTexture);
            Rlgl.DrawVertexArray(0, jobCount);
            glBlendFunc(GlSrcAlpha, GlOneMinusSrcAlpha);

            // Each new raster copied over with its alpha taken out, texel for texel, without blending.
            const float texel = 1f / RasterSize;
            var white = new RlColor(255, 255, 255, 255);
            for (int i = 0; i < regionCount; i++)
            {
                var (x, y, w, h) = regions[i];
                float u0 = x * texel, u1 = (x + w) * texel, v0 = 1f - y * texel, v1 = 1f - (y + h) * texel;
                int at = i * 6;
                jobs[at] = new BatchVertex { x = x, y = y, u = u0, v = v0, color = white };
                jobs[at + 1] = new BatchVertex { x = x, y = y + h, u = u0, v = v1, color = white };
                jobs[at + 2] = new BatchVertex { x = x + w, y = y + h, u = u1, v = v1, color = white };
                jobs[at + 3] = jobs[at];
                jobs[at + 4] = jobs[at + 2];
                jobs[at + 5] = new BatchVertex { x = x + w, y = y, u = u1, v = v0, color = white };
            }
            Rlgl.EnableFramebuffer(rasterTarget.Id);
            fixed (BatchVertex* p = jobs) Rlgl.UpdateVertexBuffer(buffers[RasterBuffer], p, regionCount * 6 * BatchVertex.Size, 0);
            Rlgl.EnableShader(rasterShader);
            Rlgl.SetUniformMatrix(rasterMvpLocation, mvp);
            Rlgl.SetUniform(rasterSamplerLocation, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.EnableTexture(scratchTarget.Texture.Id);
            Rlgl.DisableColorBlend();
            Rlgl.DrawVertexArray(0, regionCount * 6);
            Rlgl.EnableColorBlend();
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            // And into the atlas: a texture a framebuffer draws into is slow to sample from in a
            // software GL, and the atlas needs no change of texture. Rows are copied bottom up, so
            // texture row RasterTop + r holds the raster target's row r.
            EnsureAtlas();
            Rlgl.EnableTexture(PlainTexture);
            for (int i = 0; i < regionCount; i++)
            {
                var (x, y, w, h) = regions[i];
                glCopyTexSubImage2D(Texture2D, 0, x, RasterTop + RasterSize - y - h, x, RasterSize - y - h, w, h);
            }
            Rlgl.DisableTexture();
            jobCount = regionCount = 0;
        }
        Rlgl.EnableFramebuffer((uint)framebuffer);
        Rlgl.Viewport(viewport[0], viewport[1], viewport[2], viewport[3]);
    }

    // Blending is set straight through GL: raylib's own setting first flushes its batch, which
    // unbinds the vertex array and shader this batch draws with. raylib's blending is left as it was.
    [LibraryImport("libGL.so.1")]
    private static partial void glBlendFunc(int source, int destination);

    [LibraryImport("libGL.so.1")]
    private static partial void glBlendFuncSeparate(int sourceRgb, int destinationRgb, int sourceAlpha, int destinationAlpha);

    /// <summary>A texture of the target's size for <see cref="End"/> to copy into, read texel for texel; 0 when GL has no room.</summary>
    public static uint LoadCopyTexture(int width, int height)
    {
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return 0;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return id;
    }

    private const uint Texture2D = 0x0DE1;

    [LibraryImport("libGL.so.1")]
    private static partial void glCopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    /// <summary>Copies the bottom left <paramref name="width"/> x <paramref name="height"/> of the target drawn into, as GL holds it, into <paramref name="copy"/>.</summary>
    private static void CopyTarget(uint copy, int width, int height)
    {
        if (copy == 0) return;
        Rlgl.EnableTexture(copy);
        glCopyTexSubImage2D(Texture2D, 0, 0, 0, 0, 0, width, height);
    }

    /// <summary>Makes the buffer of this turn hold at least <paramref name="count"/> vertices.</summary>
    private void Prepare(int index, int count)
    {
        if (arrays[index] != 0 && capacities[index] >= count) return;
        if (arrays[index] != 0)
        {
            Rlgl.UnloadVertexBuffer(buffers[index]);
            Rlgl.UnloadVertexArray(arrays[index]);
        }
        int capacity = Math.Max(count, vertices.Length);
        arrays[index] = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(arrays[index]);
        buffers[index] = Rlgl.LoadVertexBuffer(null, capacity * BatchVertex.Size, true);
        Attribute(shader, "vertexPosition", 2, Rlgl.FLOAT, false, 0);
        Attribute(shader, "vertexTexCoord", 2, Rlgl.FLOAT, false, 8);
        Attribute(shader, "vertexColor", 4, Rlgl.UNSIGNED_BYTE, true, 16);
        Rlgl.DisableVertexArray();
        capacities[index] = capacity;
    }

    private static void Attribute(uint program, string name, int components, int type, bool normalized, int offset)
    {
        int location;
        fixed (byte* n = Zero(name)) location = Rlgl.GetLocationAttrib(program, (sbyte*)n);
        if (location < 0) throw new InvalidOperationException($"The batch shader has no attribute {name}.");
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, BatchVertex.Size, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private static uint LoadShader(string vertex, string fragment)
    {
        uint id;
        fixed (byte* v = Zero(vertex))
        fixed (byte* f = Zero(fragment))
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        if (id == 0) throw new InvalidOperationException("The batch shader could not be compiled: check that the display offers OpenGL 3.3.");
        return id;
    }

    private static int Uniform(uint program, string name)
    {
        fixed (byte* n = Zero(name)) return Rlgl.GetLocationUniform(program, (sbyte*)n);
    }

    private static byte[] Zero(string text) => Encoding.UTF8.GetBytes(text + "\0");

    public void Dispose()
    {
        for (int i = 0; i < arrays.Length; i++)
        {
            if (arrays[i] == 0) continue;
            Rlgl.UnloadVertexBuffer(buffers[i]);
            Rlgl.UnloadVertexArray(arrays[i]);
            arrays[i] = 0;
        }
        if (rasterTarget.Id != 0) Raylib.UnloadRenderTexture(rasterTarget);
        if (scratchTarget.Id != 0) Raylib.UnloadRenderTexture(scratchTarget);
        Rlgl.UnloadShaderProgram(shader);
        Rlgl.UnloadShaderProgram(rasterShader);
        Rlgl.UnloadTexture(PlainTexture);
    }
}
