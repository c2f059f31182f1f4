using System.Numerics;
using Karst.Engine.Rendering;
using Raylib_cs;
using EngineColor = Karst.Engine.Color;
using EngineRect = Karst.Engine.Rect;

namespace Karst.Engine.Desktop;

/// <summary>
/// Draws a render list with raylib: each camera pass in its viewport with its clear flags, opaque meshes
/// lit, then blended meshes and quads (far to near, without writing depth, so that see-through things
/// that overlap blend rather than hide one another); then each canvas's UI in screen space with its
/// clip rectangles.
/// Batched (the default), meshes go through <see cref="MeshInstancing"/> (one instanced call per run of
/// one mesh and texture, opaque ones sorted into such runs, round meshes at the detail their size on
/// screen needs) and quads take small textures from the shared pages of <see cref="QuadAtlas"/>;
/// unbatched, every mesh is a draw call of its own at full detail and every quad keeps its own
/// texture: the plain reference picture the batched one must match. Quads and glyphs go
/// into one counted batch: consecutive ones with the same texture and no state change between them
/// (clip, viewport, canvas) are one draw call. Allocates nothing per frame once every texture and
/// glyph is uploaded. Main thread only, between BeginDrawing and EndDrawing.
/// </summary>
internal sealed unsafe class WindowRenderer : IDisposable
{
    private readonly GpuTextures textures = new();
    private readonly GpuFonts fonts = new();
    private readonly PrimitiveMeshes meshes = new();
    private readonly MeshInstancing instancing = new();
    private readonly CountedBatch batch = new();
    private readonly QuadAtlas atlas;
    private Material material;
    private Shader lit;
    private bool clipping;
    private EngineRect clip;

    public WindowRenderer() => atlas = new QuadAtlas(batch);

    /// <summary>GL draw calls of the last frame drawn.</summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Instanced meshes and shared quad textures (true, the default), or every mesh and texture on its own.</summary>
    public bool Batched { get; set; } = true;

    public void Initialise()
    {
        batch.Initialise();
        textures.Initialise();
        meshes.Initialise();
        instancing.Initialise();
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
    }

    public void Draw(RenderList list, int screenWidth, int screenHeight)
    {
        batch.BeginFrame();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var pass in list.Passes)
        {
            DrawPass(list, pass, screenWidth, screenHeight);
        }
        foreach (var canvas in list.Canvases)
        {
            foreach (ref readonly var draw in list.DrawsOf(canvas))
            {
                DrawUI(draw, screenHeight);
            }
            SetClip(false, default, screenHeight);
            batch.Flush();
        }
        LastFrameDrawCalls = batch.DrawCalls;
        textures.Collect();
        atlas.Collect();
        fonts.Collect();
    }

    private void DrawPass(RenderList list, in CameraPass pass, int screenWidth, int screenHeight)
    {
        var (x, y, w, h) = Viewport(pass);
        var partial = x != 0 || y != 0 || w != screenWidth || h != screenHeight;
        switch (pass.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                if (partial)
                {
                    batch.Flush();
                    Raylib.BeginScissorMode(x, screenHeight - (y + h), w, h);
                }
                Raylib.ClearBackground(ToRl(pass.Background));
                if (partial)
                {
                    Raylib.EndScissorMode();
                }
                break;
            case CameraClearFlags.Depth:
                batch.Flush();
                GlNative.ClearDepth();
                break;
        }

        Begin3D(pass);
        if (Batched)
        {
            batch.CountDirectDraws(instancing.Draw(list.MeshesOf(pass), meshes, textures, new ScreenScale(pass, h)));
        }
        else
        {
            foreach (ref readonly var mesh in list.MeshesOf(pass))
            {
                if (!mesh.IsOpaque)
                {
                    Rlgl.DisableDepthMask();
                }
                ref readonly var shape = ref meshes[meshes.FullDetail(mesh.Primitive)];
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(mesh.Texture);
                material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mesh.Color);
                Raylib.DrawMesh(shape.Mesh, material, GlCoordinates.Model(mesh.World, shape.Fix));
                batch.CountDirectDraws(1);
            }
            Rlgl.EnableDepthMask();
        }
        if (pass.QuadCount > 0)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            foreach (ref readonly var quad in list.QuadsOf(pass))
            {
                DrawWorldQuad(quad);
            }
            batch.Flush();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        End3D(screenWidth, screenHeight);
    }

    /// <summary>Starts drawing in 3D through the pass's camera, in its viewport; <see cref="End3D"/> ends it.</summary>
    internal void Begin3D(in CameraPass pass)
    {
        var camera = pass.Camera;
        var (x, y, w, h) = Viewport(pass);
        batch.Flush();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the projection used for 2D drawing; End3D pops it.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double aspect = (double)w / h, near = camera.NearClipPlane, far = camera.FarClipPlane;
        if (camera.Orthographic)
        {
            // OrthographicSize is half the height of the view: a size of 5 shows 10 units from
            // bottom to top.
            double top = camera.OrthographicSize, right = top * aspect;
            Rlgl.Ortho(-right, right, -top, top, near, far);
        }
        else
        {
            // FieldOfView is the full vertical angle in degrees, and dividing by 360 rather than
            // 180 also halves it: 60 degrees with a near plane of 0.3 gives 0.3 * tan(30°), about
            // 0.173.
            var top = near * Math.Tan(camera.FieldOfView * Math.PI / 360.0);
            var right = top * aspect;
            Rlgl.Frustum(-right, right, -top, top, near, far);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var eye = GlCoordinates.Point(pass.Position);
        // An unrotated camera looks along the engine's +z with +y up; both axes are rotated first,
        // then converted to GL coordinates like the position.
        var forward = GlCoordinates.Point(Vector3.Transform(Vector3.UnitZ, pass.Rotation));
        var up = GlCoordinates.Point(Vector3.Transform(Vector3.UnitY, pass.Rotation));
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, eye + forward, up));
        Rlgl.EnableDepthTest();
    }

    /// <summary>The pass's pixel rectangle in whole pixels, at least one wide and high.</summary>
    private static (int X, int Y, int Width, int Height) Viewport(in CameraPass pass)
    {
        // The casts drop fractions, so a width of 0.4 becomes 0 and is raised to 1; this keeps
        // Begin3D from dividing by a zero height.
        var r = pass.PixelRect;
        return ((int)r.X, (int)r.Y, Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));
    }

    /// <summary>
    /// Flushes while the camera's matrices and viewport still apply, then sets up what the UI
    /// relies on: the saved 2D projection, an identity model-view, no depth test and the
    /// full-screen viewport.
    /// </summary>
    internal void End3D(int screenWidth, int screenHeight)
    {
        batch.Flush();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    /// <summary>The texture a quad draws from and its texture coordinates there: a shared page's when batched and the texture is on one.</summary>
    private (uint Id, EngineRect Uv) QuadTexture(Textures.Texture2D? texture, EngineRect uv) =>
        Batched && atlas.TryMap(texture, uv, out var page, out var mapped) ? (page.Id, mapped) : (textures.Get(texture).Id, uv);

    private void DrawWorldQuad(in QuadDraw q)
    {
        var (texture, uv) = QuadTexture(q.Texture, q.Uv);
        batch.Reserve(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        var c = ToRl(q.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(q.A, uv.X, uv.Y);
        Vertex(q.D, uv.XMax, uv.Y);
        Vertex(q.C, uv.XMax, uv.YMax);
        Vertex(q.B, uv.X, uv.YMax);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector3 p, float u, float v)
        {
            // Engine texture coordinates start at the bottom; raylib's at the top.
            Rlgl.TexCoord2f(u, 1 - v);
            var g = GlCoordinates.Point(p);
            Rlgl.Vertex3f(g.X, g.Y, g.Z);
        }
    }

    private void DrawUI(in UIDraw draw, int screenHeight)
    {
        SetClip(draw.Clipped, draw.Clip, screenHeight);
        if (draw.Kind == UIDrawKind.Quad)
        {
            var (texture, uv) = QuadTexture(draw.Texture, draw.Uv);
            var c = ToRl(draw.Color);
            batch.Reserve(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Counter-clockwise on screen (y down): upper left, lower left, lower right, upper right.
            Vertex2(draw.B, uv.X, uv.YMax, screenHeight);
            Vertex2(draw.A, uv.X, uv.Y, screenHeight);
            Vertex2(draw.D, uv.XMax, uv.Y, screenHeight);
            Vertex2(draw.C, uv.XMax, uv.YMax, screenHeight);
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        var layout = draw.Text!;
        var font = fonts.Get(draw.Font!, layout);
        var size = layout.FontSize * draw.TextScale;
        var color = ToRl(draw.Color);
        var fallback = draw.Font!.FontData is null;
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.Codepoint == ' ')
            {
                continue;
            }
            var codepoint = fallback && glyph.Codepoint > 126 ? '?' : glyph.Codepoint;
            var at = draw.TextOrigin + (new Vector2(glyph.X, glyph.LineTop) * draw.TextScale);
            batch.Reserve(4);
            Raylib.DrawTextCodepoint(font, codepoint, new Vector2(at.X, screenHeight - at.Y), size, color);
        }

        static void Vertex2(Vector2 p, float u, float v, int screenHeight)
        {
            Rlgl.TexCoord2f(u, 1 - v);
            Rlgl.Vertex2f(p.X, screenHeight - p.Y);
        }
    }

    private void SetClip(bool clipped, EngineRect rect, int screenHeight)
    {
        // Leaving early when nothing changes avoids a flush, so neighbours under the same clip can
        // share a draw call. The rectangle is ignored when both states are unclipped.
        if (clipped == clipping && (!clipped || rect == clip))
        {
            return;
        }
        batch.Flush();
        if (clipping)
        {
            Raylib.EndScissorMode();
        }
        clipping = clipped;
        clip = rect;
        if (clipped)
        {
            // The clip's top edge, YMax, becomes the scissor's y. The corner rounds down and the
            // size up: x = 10.4 and width 20.2 give 10 and 21.
            Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(screenHeight - rect.YMax), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        }
    }

    /// <summary>
    /// Clamping comes before the cast, which would not limit the value to a byte's range: 1.5 gives
    /// 255. Fractions are dropped, so 0.5 gives 127.
    /// </summary>
    internal static Raylib_cs.Color ToRl(EngineColor c) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    public void Dispose()
    {
        fonts.Dispose();
        atlas.Dispose();
        textures.Dispose();
        instancing.Dispose();
        meshes.Dispose();
        if (lit.Id != 0)
        {
            Raylib.UnloadShader(lit);
        }
        batch.Dispose();
    }
}
