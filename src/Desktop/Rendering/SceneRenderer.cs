/*
 * Draws one frame of the engine's scene, from its camera, light, renderers and particle systems.
 * Draw runs the passes in a fixed order: Collect culls the renderers into an opaque and a
 * transparent list, RenderShadowMap draws the casters, then come opaque meshes, sky, contact
 * shadows, transparent meshes, ghost and particles, with FXAA last when chosen. The passes share
 * static lists, materials and shader locations, so calls must not overlap and belong on the thread
 * that owns the GL context. Init runs on demand from Draw, and Shutdown releases the GPU objects.
 * Passes that stop depth writes or flip face culling put them back before the next pass.
 */
using System.Numerics;
using Raylib_cs;
using Rollcourse.Platform;
using PColor = Rollcourse.Platform.Color;
using PMaterial = Rollcourse.Platform.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using Transform = Rollcourse.Platform.Transform;

namespace Rollcourse.Desktop.Rendering;

/// <summary>
/// Draws the rendering model with raylib: sky, shadow map from the sun, lit meshes, contact shadows
/// under rolling spheres, transparent meshes back to front, particles.
///
/// Our world is left-handed (+z forward); GL's is right-handed. Every position, direction and matrix is
/// handed to raylib with z mirrored (M_gl = F·M·F, F = diag(1,1,-1)). Mirroring twice keeps each matrix's
/// determinant, so triangle winding and back-face culling stay as raylib generated them.
/// </summary>
internal static unsafe class SceneRenderer
{
    const int ShadowSize = 1024;
    /// <summary>
    /// Half the side, in world units, of the square the shadow map covers: 56 units over 1024
    /// texels makes one texel about 0.055 units wide.
    /// </summary>
    const float ShadowHalfExtent = 28f;

    static Shader _lit, _depth, _sky, _fxaa;
    static int _fxaaTexel;
    static RenderTexture2D _postTarget;
    /// <summary>
    /// Set at the start of Draw so that DrawSky knows whether to switch multisampling back on after
    /// its own pass.
    /// </summary>
    static bool _msaaOn;
    /// <summary>
    /// Shared by all draw calls: DrawLit and DrawContactShadows overwrite the map values of theirs
    /// before each mesh, so a value set elsewhere does not last.
    /// </summary>
    static RMaterial _litMat, _depthMat, _plainMat, _skyMat;
    /// <summary>
    /// Filled by Pattern on first use. An unknown name is stored as well, with texture id 0, so its
    /// error is logged once and not for every object in every frame.
    /// </summary>
    static readonly Dictionary<string, Texture2D> Patterns = new();
    static Texture2D _blob, _spark, _clouds;
    /// <summary>
    /// Chooses both the variant of the lit shader and the setup of the shadow depth texture. The
    /// two must agree, so it is read once in Init, before either is made.
    /// </summary>
    static bool _hwPcf;
    /// <summary>
    /// CloudNoise casts this to int for its lattice period, so it has to be a whole number; the sky
    /// shader receives its inverse as a scale.
    /// </summary>
    const float CloudPeriod = 16f;
    static RenderTexture2D _shadowTarget;
    static bool _shadowOk;
    static bool _ready;

    // Lit shader locations.
    static int _locColor2, _locUsePattern, _locEmission, _locSpecular, _locLightDir, _locLightColor, _locSpecColor, _locShadowParams,
        _locShadowOn, _locShadowTexel, _locAmbSky, _locAmbGround, _locRimColor, _locViewPos, _locFogColor, _locFogParams, _locUv,
        _locObjScale, _locWorldTiling, _locLightVP, _locShadowMap;
    static int _skyRight, _skyUp, _skyFwd, _skyTan, _skyTop, _skyHorizon, _skyBottom, _skySun, _skySunColor, _skyClouds, _skyCloudScale;

    // Per-frame scratch, grown rarely and never shrunk.
    struct Item
    {
        public MeshRenderer R;
        public Matrix4x4 Gl;      // GL-space model matrix, numerics layout
        /// <summary>
        /// Squared distance to the camera. That is enough for ordering, but the root must be taken
        /// before it is added to Radius.
        /// </summary>
        public float Dist;
        /// <summary>
        /// Radius of the bounding sphere in world units, taken from the mesh's extent and the
        /// largest axis scale.
        /// </summary>
        public float Radius;
        public int Level;         // tessellation of round shapes, by size on screen
        public Vector3 Position;  // drawn world position
    }
    static Item[] _opaque = new Item[256];
    /// <summary>
    /// Sort keys and list indices of the opaque items, kept side by side so that Array.Sort moves
    /// small values and leaves the larger Item structs where they are.
    /// </summary>
    static float[] _orderKeys = new float[256];
    static int[] _order = new int[256];
    static Item[] _transparent = new Item[64];
    static int _opaqueCount, _transparentCount;

    /// <summary>
    /// Stands in wherever a renderer has no material, in Collect as well as in DrawLit, so both see
    /// the same colour and texture.
    /// </summary>
    static readonly PMaterial DefaultMaterial = new() { name = "default", color = new PColor(0.8f, 0.8f, 0.82f) };
    static readonly PMaterial DefaultSky = new() { name = "default sky" };

    /// <summary>
    /// Meshes that passed culling, opaque and transparent together; sky, contact shadows, ghost and
    /// particles are not in it.
    /// </summary>
    public static int DrawnLastFrame { get; private set; }

    /// <summary>Sun shadows; ROLLCOURSE_SUN_SHADOWS=0 leaves only the contact shadows, for measuring what the shadow map costs.</summary>
    static readonly bool SunShadows = Environment.GetEnvironmentVariable("ROLLCOURSE_SUN_SHADOWS") != "0";

    /// <summary>A translucent ball drawn over the scene (the ghost of a best run); it is no object of the game.</summary>
    public static (Vector3 Position, float Radius)? Ghost;

    /// <summary>A free camera's view, used instead of the scene camera's pose while set.</summary>
    public static (Vector3 Position, Quaternion Rotation)? ViewOverride;

    /// <summary>
    /// Needs a live GL context, since it compiles shaders and uploads meshes and textures. Further
    /// calls return at once until Shutdown clears _ready.
    /// </summary>
    public static void Init()
    {
        if (_ready) return;
        PrimitiveMeshes.Load();

        _hwPcf = GlDirect.HasCompare;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, _hwPcf ? Define(Shaders.LitFragment, "HW_PCF") : Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _fxaa = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        _fxaaTexel = Raylib.GetShaderLocation(_fxaa, "texel");
        if (!Raylib.IsShaderValid(_lit)) Log.Error("renderer: lighting shader did not compile, drawing unlit");
        // DrawMesh fills in these two matrices itself through the shader's location table, so they
        // are registered there and not kept in fields like the rest.
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_lit, "matModel");
        _lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_lit, "matNormal");
        _locColor2 = Loc("color2"); _locUsePattern = Loc("usePattern"); _locEmission = Loc("emission"); _locSpecular = Loc("specular");
        _locLightDir = Loc("lightDir"); _locLightColor = Loc("lightColor"); _locSpecColor = Loc("specColor"); _locShadowParams = Loc("shadowParams");
        _locShadowOn = Loc("shadowOn"); _locShadowTexel = Loc("shadowTexel"); _locAmbSky = Loc("ambientSky");
        _locAmbGround = Loc("ambientGround"); _locRimColor = Loc("rimColor"); _locViewPos = Loc("viewPos"); _locFogColor = Loc("fogColor");
        _locFogParams = Loc("fogParams"); _locUv = Loc("uvTransform"); _locObjScale = Loc("objScale");
        _locWorldTiling = Loc("worldTiling"); _locLightVP = Loc("lightVP"); _locShadowMap = Loc("shadowMap");
        _skyRight = SkyLoc("camRight"); _skyUp = SkyLoc("camUp"); _skyFwd = SkyLoc("camForward");
        _skyTan = SkyLoc("tanHalf"); _skyTop = SkyLoc("topColor"); _skyHorizon = SkyLoc("horizonColor"); _skyBottom = SkyLoc("bottomColor");
        _skySun = SkyLoc("sunDir"); _skySunColor = SkyLoc("sunColor"); _skyClouds = SkyLoc("clouds"); _skyCloudScale = SkyLoc("cloudScale");

        _litMat = Raylib.LoadMaterialDefault();
        // If a shader is not valid, the material keeps raylib's default one and meshes can still
        // be drawn without lighting.
        if (Raylib.IsShaderValid(_lit)) _litMat.Shader = _lit;
        _depthMat = Raylib.LoadMaterialDefault();
        if (Raylib.IsShaderValid(_depth)) _depthMat.Shader = _depth;
        _plainMat = Raylib.LoadMaterialDefault();
        _skyMat = Raylib.LoadMaterialDefault();
        if (Raylib.IsShaderValid(_sky)) _skyMat.Shader = _sky;

        _blob = RadialTexture(64, 1.6f);
        _spark = RadialTexture(32, 1.3f);
        _clouds = Upload(CloudNoise(), PatternTextures.Size, true);
        Raylib.SetMaterialTexture(ref _skyMat, MaterialMapIndex.Albedo, _clouds);
        Raylib.SetMaterialTexture(ref _plainMat, MaterialMapIndex.Albedo, _blob);

        // Comes after the shaders because both must be valid before a shadow map is of use;
        // otherwise the framebuffer is not even created.
        _shadowOk = Raylib.IsShaderValid(_depth) && Raylib.IsShaderValid(_lit) && MakeShadowTarget();
        _ready = true;
    }

    /// <summary>
    /// Puts the define after the first line, because GLSL wants its #version directive ahead of
    /// other code. If the source has no line break, IndexOf gives -1 and the define lands at the
    /// very front.
    /// </summary>
    static string Define(string source, string name)
    {
        int eol = source.IndexOf('\n');
        return source[..(eol + 1)] + "#define " + name + "\n" + source[(eol + 1)..];
    }

    static int Loc(string name) => Raylib.GetShaderLocation(_lit, name);
    static int SkyLoc(string name) => Raylib.GetShaderLocation(_sky, name);

    /// <summary>
    /// Builds a framebuffer that has a depth texture and no colour texture. A false result makes
    /// the renderer go on without sun shadows; an incomplete framebuffer is still stored in
    /// _shadowTarget so that Shutdown can release it.
    /// </summary>
    static bool MakeShadowTarget()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        // The last argument asks for a texture instead of a render buffer, since the lit shader
        // has to sample the depth later.
        uint depth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        if (ok && _hwPcf) GlDirect.MakeCompareTexture(depth);
        Rlgl.DisableFramebuffer();
        // Filled in by hand because raylib's own render textures come with a colour texture. The
        // colour id stays 0, but its width and height matter: BeginTextureMode takes the viewport
        // from them.
        _shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (!ok) Log.Error("renderer: shadow framebuffer incomplete, drawing without sun shadows");
        return ok;
    }

    /// <summary>
    /// Must run while the GL context is still alive. With _ready cleared, a later Init or Draw
    /// builds everything anew.
    /// </summary>
    public static void Shutdown()
    {
        if (!_ready) return;
        _ready = false;
        // Unknown names are stored with id 0, which raylib's unload passes over.
        foreach (var t in Patterns.Values) Raylib.UnloadTexture(t);
        Patterns.Clear();
        Raylib.UnloadTexture(_blob);
        Raylib.UnloadTexture(_spark);
        Raylib.UnloadTexture(_clouds);
        // The id is 0 if no framebuffer was made. Resetting the struct keeps a second Shutdown
        // from releasing the same ids again.
        if (_shadowTarget.Id != 0)
        {
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            _shadowTarget = default;
        }
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_fxaa);
        if (_postTarget.Id != 0) Raylib.UnloadRenderTexture(_postTarget);
        _postTarget = default;
        PrimitiveMeshes.Unload();
    }

    /// <summary>
    /// Makes a white disc whose alpha falls from the centre to 0 at the inscribed circle, so the
    /// colour comes from whoever draws it. A higher power fades sooner: halfway out, 1.6 leaves an
    /// alpha of about 0.33.
    /// </summary>
    static Texture2D RadialTexture(int size, float power)
    {
        var data = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
            // The corners lie further out than 1. Without the cap the base of Pow would be
            // negative there, and a fractional power of it is NaN.
            float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
            float a = MathF.Pow(1f - d, power);
            int i = (y * size + x) * 4;
            data[i] = data[i + 1] = data[i + 2] = 255;
            data[i + 3] = (byte)(a * 255f);
        }
        return Upload(data, size, false);
    }

    /// <summary>
    /// Three octaves of value noise (weights 0.5, 0.3, 0.2, each twice as fine as the last) on lattices that
    /// wrap, so the texture tiles every <see cref="CloudPeriod"/> units of the sky's cloud plane.
    /// </summary>
    static byte[] CloudNoise()
    {
        int size = PatternTextures.Size;
        var data = new byte[size * size * 4];
        int period = (int)CloudPeriod;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (float)x / size * period, v = (float)y / size * period;
            // The period doubles along with the coordinates, to 16, 32 and 64 cells, so all three
            // octaves wrap at the same texture edge. Separate seeds stop their lattices from
            // showing the same values.
            float c = ValueNoise(u, v, period, 11) * 0.5f + ValueNoise(u * 2f, v * 2f, period * 2, 23) * 0.3f
                + ValueNoise(u * 4f, v * 4f, period * 4, 37) * 0.2f;
            int i = (y * size + x) * 4;
            data[i] = data[i + 1] = data[i + 2] = (byte)(Math.Clamp(c, 0f, 1f) * 255f + 0.5f);
            data[i + 3] = 255;
        }
        return data;
    }

    /// <summary>
    /// Takes lattice coordinates, not 0..1, and leaves the wrapping to Hash. The eased fractions
    /// make the slope zero at lattice points, which hides the cell borders.
    /// </summary>
    static float ValueNoise(float x, float y, int period, int seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(ix, iy, period, seed), b = Hash(ix + 1, iy, period, seed);
        float c = Hash(ix, iy + 1, period, seed), d = Hash(ix + 1, iy + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Brings both coordinates into 0..period-1, negative ones included, before mixing, so x =
    /// period hashes like x = 0. The unsigned products wrap on overflow by design, and dividing by
    /// 2^24 - 1 makes both 0 and 1 reachable.
    /// </summary>
    static float Hash(int x, int y, int period, int seed)
    {
        uint h = (uint)(((x % period) + period) % period) * 374761393u + (uint)(((y % period) + period) % period) * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }

    /// <summary>
    /// Expects size * size * 4 bytes in RGBA order. The mipmaps flag picks the wrap mode as well:
    /// tiling textures repeat, while the radial ones clamp so that one edge does not bleed into the
    /// opposite one.
    /// </summary>
    static Texture2D Upload(byte[] data, int size, bool mipmaps)
    {
        Texture2D tex;
        // raylib reads through a raw pointer, so the array is pinned for the call. The upload is
        // complete when it returns, and the image needs no unload because its memory belongs to
        // the garbage collector.
        fixed (byte* p = data)
        {
            var img = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        return tex;
    }

    /// <summary>Pattern texture by name, made on first use; id 0 for "none" and unknown names.</summary>
    static Texture2D Pattern(string name)
    {
        // The default texture has id 0, which DrawLit takes to mean a plain colour.
        if (string.IsNullOrEmpty(name) || name == "none") return default;
        if (Patterns.TryGetValue(name, out var t)) return t;
        var data = PatternTextures.Generate(name);
        if (data == null)
        {
            Log.Error($"renderer: no texture pattern '{name}'");
            Patterns[name] = default;
            return default;
        }
        t = Upload(data, PatternTextures.Size, true);
        Patterns[name] = t;
        return t;
    }

    // ------------------------------------------------------------------ space conversion

    internal static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Negates the entries with exactly one index equal to 3, which is what F·M·F comes to; M33
    /// would change sign twice and so stays. A translation of (1, 2, 3) becomes (1, 2, -3) through
    /// M43.
    /// </summary>
    internal static Matrix4x4 Gl(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -m.M13; r.M23 = -m.M23; r.M43 = -m.M43;
        r.M31 = -m.M31; r.M32 = -m.M32; r.M34 = -m.M34;
        return r;
    }

    /// <summary>
    /// Clamps, then adds 0.5 so that the cast rounds to nearest: 0.5 becomes 128. Values above 1
    /// are cut here, unlike in V3.
    /// </summary>
    static RColor ToRl(PColor c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    /// <summary>
    /// Drops alpha and does not clamp, so colours brighter than 1 reach the shader unchanged.
    /// </summary>
    static Vector3 V3(PColor c) => new(c.r, c.g, c.b);

    // ------------------------------------------------------------------ frame

    /// <summary>Draws the scene as the main camera sees it into the current frame (between BeginDrawing and EndDrawing).</summary>
    public static void Draw(int width, int height)
    {
        if (!_ready) Init();
        // Has to be reset before the first pass, since each pass adds its own counts and times.
        Stats = default;
        DrawnPoses.BeginFrame();
        var cam = Camera.main;
        var aa = GraphicsSettings.Effective;
        _msaaOn = aa == AntialiasingMode.Msaa;
        // A window opened multisampled keeps its buffers, but rasterises single-sampled when smoothing is off.
        if (GraphicsSettings.WindowHasMsaa) { Rlgl.DrawRenderBatchActive(); GlDirect.Multisample(_msaaOn); }
        // With no camera the frame is still cleared, so the window shows a plain colour instead of
        // leftover pixels.
        if (cam == null)
        {
            Raylib.ClearBackground(new RColor(20, 24, 32, 255));
            DrawnLastFrame = 0;
            return;
        }
        var sky = RenderSettings.skybox ?? DefaultSky;
        bool drawSky = cam.clearFlags == CameraClearFlags.Skybox;

        // The pose comes from DrawnPoses, the same source Collect uses for the meshes, so camera
        // and objects are drawn at matching positions.
        DrawnPoses.CameraPose(cam, out var camPos, out var camRot);
        if (ViewOverride is { } view) { camPos = view.Position; camRot = view.Rotation; }
        var fwd = MathUtil.Forward(camRot);
        var up = MathUtil.Up(camRot);
        var right = MathUtil.Right(camRot);
        // A window of zero height would divide by zero, so a 16:9 shape is assumed.
        float aspect = height > 0 ? (float)width / height : 16f / 9f;
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);

        var light = Light.main;
        // Points the way the light travels, from the sun towards the scene. The fallback lights a
        // scene without a light, but sun shadows still require a real one.
        var lightDir = light != null ? Vector3.Normalize(light.direction) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        var lightColor = light != null ? V3(light.color) * light.intensity : new Vector3(1f, 0.97f, 0.9f);

        // Must come before the shadow pass, which takes its casters and their tessellation levels
        // from the opaque list.
        Collect(camPos, fwd, right, up, tanY, aspect, cam.farClipPlane, height);

        Matrix4x4 lightVP = Matrix4x4.Identity;
        bool shadows = _shadowOk && SunShadows && light != null && light.shadowStrength > 0f;
        PassClock.Start();
        // The map is centred 0.8 * 28 = 22.4 units ahead of the camera, so more of its square
        // falls on what the player sees than on what lies behind.
        if (shadows) lightVP = RenderShadowMap(camPos + fwd * (ShadowHalfExtent * 0.8f), lightDir, width, height);
        Stats.ShadowMs = PassClock.Lap();

        // PostTarget is asked when FXAA is the chosen mode; if it fails, the scene goes straight
        // to the screen without smoothing.
        bool fxaa = aa == AntialiasingMode.Fxaa && PostTarget(width, height);
        // Has to follow the shadow pass: raylib's texture modes do not nest, and ending that one
        // binds the screen's framebuffer again.
        if (fxaa) Raylib.BeginTextureMode(_postTarget);
        Raylib.ClearBackground(ToRl(drawSky ? sky.horizonColor : cam.backgroundColor));

        SetFrameUniforms(camPos, lightDir, lightColor, light?.shadowStrength ?? 0.5f, shadows, lightVP, sky);

        var c3 = new Camera3D
        {
            Position = Gl(camPos),
            Target = Gl(camPos + fwd),
            Up = Gl(up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // BeginMode3D builds the projection from these planes, so they are set just before it and
        // replace those of the shadow pass. Near stays at 0.01 or more and far at least 1 beyond
        // the camera's near, which keeps the depth range from collapsing.
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 1f, cam.farClipPlane));
        Raylib.BeginMode3D(c3);

        if (shadows)
        {
            // The shadow map is bound by hand to slot 10, clear of slot 0 where the albedo map
            // goes, and stays bound until the 3D pass ends. The shader must be enabled while its
            // sampler uniform is set.
            Rlgl.EnableShader(_lit.Id);
            int slot = 10;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            Rlgl.SetUniform(_locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableShader();
        }

        // Near first, so hidden pixels of what lies behind fail the depth test before they are lit.
        if (_orderKeys.Length < _opaqueCount) { _orderKeys = new float[_opaque.Length]; _order = new int[_opaque.Length]; }
        // The key is the far edge of the bounding sphere, so big things that lie under the rest (the
        // ground) come last and their hidden pixels are never shaded.
        for (int i = 0; i < _opaqueCount; i++) { _orderKeys[i] = MathF.Sqrt(_opaque[i].Dist) + _opaque[i].Radius; _order[i] = i; }
        // Sorts the indices along with the keys. A ball 8 units away with radius 0.5 has key 8.5
        // and is drawn before a floor 5 units away with radius 50, whose key is 55.
        Array.Sort(_orderKeys, _order, 0, _opaqueCount);
        for (int i = 0; i < _opaqueCount; i++) DrawLit(ref _opaque[_order[i]]);
        Stats.SceneMs = PassClock.Lap();
        // Follows the opaque meshes so that the depth test rejects the sky pixels they cover.
        if (drawSky) DrawSky(sky, width, height, right, up, fwd, tanY, aspect, lightDir, lightColor);
        Stats.SkyMs = PassClock.Lap();
        DrawContactShadows();

        // Blending depends on order, so these go far to near, the reverse of the opaque list.
        SortFarFirst(_transparent, _transparentCount);
        if (_transparentCount > 0)
        {
            // State changes take effect at once, while shapes in raylib's batch wait. Drawing the
            // batch first keeps earlier shapes from losing their depth writes; DrawMesh does not
            // use the batch, so no second flush is needed below.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparentCount; i++) DrawLit(ref _transparent[i]);
            Rlgl.EnableDepthMask();
        }

        if (Ghost is { } ghost) DrawGhost(ghost.Position, ghost.Radius);
        DrawParticles(c3);

        Raylib.EndMode3D();
        if (shadows)
        {
            // Frees slot 10 so that the depth texture is not still bound for reading when the next
            // frame renders into it.
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        if (fxaa)
        {
            Raylib.EndTextureMode();
            DrawFxaa(width, height);
        }
        // Adds transparent meshes, particles and FXAA to the time taken for the opaque meshes; the
        // sky has its own figure and is left out.
        Stats.SceneMs += PassClock.Lap();
        DrawnLastFrame = _opaqueCount + _transparentCount;
        // The arrays outlive the frame, so the references are dropped to let the garbage collector
        // have renderers that have left the scene.
        for (int i = 0; i < _opaqueCount; i++) _opaque[i].R = null!;
        for (int i = 0; i < _transparentCount; i++) _transparent[i].R = null!;
    }

    /// <summary>The single-sampled picture of the scene that the edge-smoothing pass reads; made or resized on demand.</summary>
    static bool PostTarget(int w, int h)
    {
        if (!Raylib.IsShaderValid(_fxaa)) return false;
        if (_postTarget.Id != 0 && _postTarget.Texture.Width == w && _postTarget.Texture.Height == h) return true;
        // Reached when the size has changed; the old target is released first, or each resize of
        // the window would leak one.
        if (_postTarget.Id != 0) Raylib.UnloadRenderTexture(_postTarget);
        _postTarget = Raylib.LoadRenderTexture(w, h);
        if (_postTarget.Id == 0) return false;
        Raylib.SetTextureFilter(_postTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_postTarget.Texture, TextureWrap.Clamp);
        return true;
    }

    static void DrawFxaa(int w, int h)
    {
        // Size of one pixel in texture coordinates, which lets the shader step to neighbouring
        // pixels: a width of 1000 gives 0.001.
        SetVec2(_fxaa, _fxaaTexel, new Vector2(1f / w, 1f / h));
        // The depth test stays off, as the 3D pass left it: the screen's depth buffer was never written
        // this frame, and the world text and UI drawn next must not be tested against it.
        Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(_fxaa);
        var tex = _postTarget.Texture;
        // Render textures are stored bottom-up: read the source upside down.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
        Stats.DrawCalls++;
    }

    /// <summary>What the last frame drew: the figures the bench reports per course.</summary>
    public struct FrameStats
    {
        public int DrawCalls, Vertices, Triangles;
        /// <summary>Time of each pass (only measured when <see cref="PassClock.Enabled"/>: it waits for the GPU at every pass end).</summary>
        public double ShadowMs, SceneMs, SkyMs;
    }

    /// <summary>
    /// Filled while Draw runs, so it is complete once Draw returns. The counts include shadow
    /// casters as well as visible meshes; the ghost and the particles go through raylib's batch and
    /// are not counted.
    /// </summary>
    public static FrameStats Stats;

    /// <summary>
    /// The ghost ball: a saturated blue body (the courses' sky and floors are pale, so a pale ghost vanishes
    /// against them), a soft halo around it and a bright wire shell, all translucent and depth-tested but not
    /// written to the depth buffer, so the course stays visible through it.
    /// </summary>
    static void DrawGhost(Vector3 at, float radius)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var c = Gl(at);
        // With depth writes off, the three shapes cannot hide one another and simply blend in this
        // order, the halo underneath and the wires on top.
        Raylib.DrawSphereEx(c, radius * 1.22f, 12, 16, new RColor(80, 180, 255, 80));
        Raylib.DrawSphereEx(c, radius, 14, 18, new RColor(30, 120, 255, 195));
        Raylib.DrawSphereWires(c, radius * 1.02f, 6, 10, new RColor(210, 240, 255, 120));
        // Spheres and wires sit in the batch until this call. Turning depth writes on before it
        // would draw them with the wrong state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static void DrawSky(PMaterial sky, int w, int h, Vector3 right, Vector3 up, Vector3 fwd, float tanY, float aspect, Vector3 lightDir, Vector3 lightColor)
    {
        if (!Raylib.IsShaderValid(_sky)) return; // the clear colour (horizon) stands in
        // The camera axes and the sun direction go to this shader in the engine's left-handed
        // space, without the mirroring the lit shader's vectors get. They have to stay in one
        // space together.
        SetVec3(_sky, _skyRight, right);
        SetVec3(_sky, _skyUp, up);
        SetVec3(_sky, _skyFwd, fwd);
        // Half the view's width and height at distance 1. A 60 degree field of view at 16:9 gives
        // about (1.03, 0.58).
        SetVec2(_sky, _skyTan, new Vector2(tanY * aspect, tanY));
        SetVec3(_sky, _skyTop, V3(sky.topColor));
        SetVec3(_sky, _skyHorizon, V3(sky.horizonColor));
        SetVec3(_sky, _skyBottom, V3(sky.bottomColor));
        SetVec3(_sky, _skySun, -lightDir);
        SetVec3(_sky, _skySunColor, lightColor);
        // The sky material's texture name serves as a switch here: "clear" turns the clouds off
        // and any other name leaves them on.
        SetFloat(_sky, _skyClouds, sky.texture == "clear" ? 0f : 1f);
        SetFloat(_sky, _skyCloudScale, 1f / CloudPeriod);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // The sky is smooth and its edges against geometry are settled per sample by the depth test either
        // way, so it is rasterised single-sampled: a software rasteriser then does one coverage and depth
        // pass per pixel instead of four, which nearly halves this screen-sized pass.
        Rlgl.DrawRenderBatchActive();
        GlDirect.Multisample(false);
        Raylib.DrawMesh(PrimitiveMeshes.Get(PrimitiveMesh.Quad), _skyMat, Matrix4x4.Identity);
        Count(PrimitiveMesh.Quad, 0);
        Rlgl.DrawRenderBatchActive();
        // Multisampling comes back if this frame uses it; otherwise it stays off, as Draw set it.
        if (_msaaOn) GlDirect.Multisample(true);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Goes with each DrawMesh call in this class, so a new call needs one too or the bench figures
    /// fall short.
    /// </summary>
    static void Count(PrimitiveMesh kind, int level)
    {
        Stats.DrawCalls++;
        var m = PrimitiveMeshes.Get(kind, level);
        Stats.Vertices += m.VertexCount;
        Stats.Triangles += m.TriangleCount;
    }

    static void Collect(Vector3 camPos, Vector3 fwd, Vector3 right, Vector3 up, float tanY, float aspect, float far, int height)
    {
        // Pixels covered by one world unit at distance 1. At 1080 lines and a tangent of 0.577
        // this is about 936, so a radius of 0.5 at 10 units spans some 47 pixels and gets the
        // middle mesh. The lower bound avoids a division by zero.
        float pxPerUnitAtOne = height * 0.5f / MathF.Max(tanY, 1e-4f);
        _opaqueCount = _transparentCount = 0;
        float tanX = tanY * aspect;
        // The side planes of the view are slanted, so a sphere's radius reaches further when
        // measured along the camera's right or up axis. With a tangent of 1, a sphere of radius 1
        // at depth 10 is kept until it is 11.41 to the side.
        float secX = MathF.Sqrt(1f + tanX * tanX), secY = MathF.Sqrt(1f + tanY * tanY);
        var list = Drawables.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled) continue;
            var m = DrawnPoses.World(r.transform);
            var s = r.transform.lossyScale;
            // The largest scale, sign ignored, gives a sphere that encloses the mesh under uneven
            // scaling. An object scaled to zero on all axes is skipped below.
            float maxS = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (maxS <= 0f) continue;
            float radius = PrimitiveMeshes.Extent[(int)r.mesh] * maxS;
            var d = m.Translation - camPos;
            float z = Vector3.Dot(d, fwd);
            if (z < -radius || z > far + radius) continue;
            if (MathF.Abs(Vector3.Dot(d, right)) > z * tanX + radius * secX) continue;
            if (MathF.Abs(Vector3.Dot(d, up)) > z * tanY + radius * secY) continue;

            // A sphere around or behind the camera can have a depth of zero or less. The floor of
            // 0.05 turns that into a large size on screen, not a division by zero or a negative
            // one.
            float pixels = radius * pxPerUnitAtOne / MathF.Max(z, 0.05f);
            // Numerics matrices apply from left to right: the fix-up turns raylib's mesh into the
            // engine's shape first, then the world pose places it, and the mirroring comes last.
            var item = new Item
            {
                R = r, Gl = Gl(PrimitiveMeshes.Fix[(int)r.mesh] * m), Dist = d.LengthSquared(), Radius = radius,
                Level = PrimitiveMeshes.LevelFor(pixels), Position = m.Translation,
            };
            var mat = r.material ?? DefaultMaterial;
            // An alpha just under 1 still counts as opaque, which keeps such objects in the depth
            // buffer and among the shadow casters; the transparent list is not drawn into the
            // shadow map.
            if (mat.color.a < 0.995f)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = item;
            }
            else
            {
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
                _opaque[_opaqueCount++] = item;
            }
        }
    }

    /// <summary>
    /// Draws the opaque casters into the depth texture as the sun sees them and returns the matrix
    /// that takes a GL-space position to shadow texture coordinates and depth.
    /// </summary>
    static Matrix4x4 RenderShadowMap(Vector3 focus, Vector3 lightDir, int width, int height)
    {
        // Snap the focus to whole shadow texels in light space so the shadows do not crawl as the camera moves.
        var lightRot = Transform.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // Undoes the light's rotation. In that space x and y run along the map and z along the
        // light, so the snapping below leaves z alone.
        var inv = Quaternion.Inverse(lightRot);
        var ls = Vector3.Transform(focus, inv);
        float texel = ShadowHalfExtent * 2f / ShadowSize;
        // Rounds down to a multiple of 0.0547: a focus at x = 1 moves to 18 texels, or 0.984, and
        // stays there until the camera has moved it a whole texel.
        ls.X = MathF.Floor(ls.X / texel) * texel;
        ls.Y = MathF.Floor(ls.Y / texel) * texel;
        focus = Vector3.Transform(ls, lightRot);

        // With the eye 120 units up the light and clip planes at 1 and 260, casters are caught
        // from 119 units before the focus to 140 beyond it.
        var eye = focus - lightDir * 120f;
        var lightCam = new Camera3D
        {
            Position = Gl(eye),
            Target = Gl(focus),
            Up = Gl(MathUtil.Up(lightRot)),
            FovY = ShadowHalfExtent * 2f,
            Projection = CameraProjection.Orthographic,
        };
        Rlgl.SetClipPlanes(1.0, 260.0);
        Raylib.BeginTextureMode(_shadowTarget);
        Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(lightCam);
        // Read while the light's 3D mode is active, so the lookup later uses exactly the matrices
        // the depths were drawn with.
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        // Back faces only: closed shapes cast the same shadow with less acne, and a one-sided floor that
        // faces the sun (the biggest thing in most scenes) costs nothing here.
        Rlgl.SetCullFace(0);
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            if (!it.R.castShadows) continue;
            // Only what can fall on the mapped square casts: the rest would be clipped after costing its vertices.
            var rel = Vector3.Transform(it.Position - focus, inv);
            // The position relative to the focus is turned into light space and tested against the
            // square, widened by the object's radius so that one reaching in from outside still
            // casts.
            if (MathF.Abs(rel.X) > ShadowHalfExtent + it.Radius || MathF.Abs(rel.Y) > ShadowHalfExtent + it.Radius) continue;
            // Numerics matrices act on row vectors and raylib's on column vectors, hence the
            // transpose here and at the other DrawMesh calls that place an object.
            Raylib.DrawMesh(PrimitiveMeshes.Get(it.R.mesh, it.Level), _depthMat, Matrix4x4.Transpose(it.Gl));
            Count(it.R.mesh, it.Level);
        }
        Raylib.EndMode3D();
        // Back faces are culled again from here on; without this the main pass would show the
        // insides of the meshes.
        Rlgl.SetCullFace(1);
        Raylib.EndTextureMode();
        // The map is 1024 square, so the viewport has to return to the size of the picture being
        // drawn.
        Rlgl.Viewport(0, 0, width, height);
        // Into texture space: clip -1..1 to 0..1 in x, y and depth, so the shader looks up without a remap.
        var toTexture = Raymath.MatrixMultiply(Raymath.MatrixScale(0.5f, 0.5f, 0.5f), Raymath.MatrixTranslate(0.5f, 0.5f, 0.5f));
        // Raymath also applies the left matrix first: view, then projection, then the move to
        // texture space, where -1 becomes 0 and 1 stays 1.
        return Raymath.MatrixMultiply(Raymath.MatrixMultiply(view, proj), toTexture);
    }

    /// <summary>
    /// Sets what is the same for the whole frame; DrawLit adds the values that differ per object.
    /// It must run after the shadow pass, which supplies lightVP.
    /// </summary>
    static void SetFrameUniforms(Vector3 camPos, Vector3 lightDir, Vector3 lightColor, float shadowStrength, bool shadows, Matrix4x4 lightVP, PMaterial sky)
    {
        var amb = V3(RenderSettings.ambientLight);
        // Turned round to point from the surface towards the sun, and mirrored because the lit
        // shader works in GL space.
        SetVec3(_lit, _locLightDir, -Gl(lightDir));
        SetVec3(_lit, _locLightColor, lightColor * 0.78f);
        SetVec3(_lit, _locSpecColor, lightColor);
        float strength = Math.Clamp(shadowStrength, 0f, 1f);
        // Two brightness factors derived from the shadow strength, the second half as dark as the
        // first: strength 1 gives 0 and 0.5, strength 0.5 gives 0.5 and 0.75, and strength 0 gives
        // 1 and 1.
        SetVec2(_lit, _locShadowParams, new Vector2(1f - strength, 1f - strength * 0.5f));
        SetFloat(_lit, _locShadowOn, shadows ? 1f : 0f);
        SetFloat(_lit, _locShadowTexel, 1f / ShadowSize);
        // Hemisphere ambient: sky-tinted from above, ground-tinted (darker) from below.
        var ambSky = amb * 0.8f + V3(sky.topColor) * 0.2f;
        SetVec3(_lit, _locAmbSky, ambSky);
        SetVec3(_lit, _locRimColor, ambSky * 0.12f);
        SetVec3(_lit, _locAmbGround, amb * 0.55f + V3(sky.bottomColor) * 0.1f);
        SetVec3(_lit, _locViewPos, Gl(camPos));
        SetVec3(_lit, _locFogColor, V3(RenderSettings.fogColor));
        // The mode travels as a float: 0 is no fog, 1 linear, 2 exponential, 3 exponential
        // squared. The numbers must match those the shader tests for.
        float mode = !RenderSettings.fog ? 0f : RenderSettings.fogMode switch
        {
            FogMode.Exponential => 2f,
            FogMode.ExponentialSquared => 3f,
            _ => 1f,
        };
        // The last value is the inverse of the fog's range, so a start of 20 and an end of 120
        // send 0.01. The floor of 0.001 copes with an end at or before the start.
        SetVec4(_lit, _locFogParams, new Vector4(mode, RenderSettings.fogDensity, RenderSettings.fogStartDistance,
            1f / MathF.Max(RenderSettings.fogEndDistance - RenderSettings.fogStartDistance, 0.001f)));
        if (_locLightVP >= 0) Raylib.SetShaderValueMatrix(_lit, _locLightVP, lightVP);
    }

    /// <summary>
    /// Sets each material value anew for each object, because the shader keeps whatever the
    /// previous object left in its uniforms.
    /// </summary>
    static void DrawLit(ref Item it)
    {
        var r = it.R;
        var mat = r.material ?? DefaultMaterial;
        var tex = Pattern(mat.texture);
        bool pattern = tex.Id != 0;
        // Without a pattern, raylib's own 1x1 white texture is bound, so the previous object's
        // pattern does not stay on the material.
        _litMat.Maps[(int)MaterialMapIndex.Albedo].Texture = pattern ? tex : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _litMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.color);
        SetFloat(_lit, _locUsePattern, pattern ? 1f : 0f);
        SetVec4(_lit, _locColor2, new Vector4(mat.color2.r, mat.color2.g, mat.color2.b, mat.color2.a));
        SetVec3(_lit, _locEmission, V3(mat.emission));
        float gloss = Math.Clamp(mat.glossiness, 0f, 1f);
        // Gloss raises both the exponent, from 12 to 120, and the strength, from 0 to 0.55; a
        // gloss of 0.5 sends 66 and 0.275.
        SetVec2(_lit, _locSpecular, new Vector2(12f + (120f - 12f) * gloss, gloss * 0.55f));
        SetVec4(_lit, _locUv, new Vector4(mat.textureScale.X, mat.textureScale.Y, mat.textureOffset.X, mat.textureOffset.Y));
        SetFloat(_lit, _locWorldTiling, mat.worldTiling);
        if (mat.worldTiling > 0f)
        {
            var s = r.transform.lossyScale;
            // The quad is a flat raylib plane stood up by its fix-up matrix, so the mesh's z axis
            // is the object's y axis and the two scales change places.
            SetVec3(_lit, _locObjScale, r.mesh == PrimitiveMesh.Quad ? new Vector3(s.X, s.Z, s.Y) : s);
        }
        var sc = r.transform.lossyScale;
        // An odd number of negative scales turns the triangles' winding round, so the other side
        // must be culled for the outside to show. A scale of (-1, 1, 1) counts as mirrored, (-1,
        // -1, 1) does not.
        bool mirrored = sc.X * sc.Y * sc.Z < 0f;
        if (mirrored) { Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(0); }
        Raylib.DrawMesh(PrimitiveMeshes.Get(r.mesh, it.Level), _litMat, Matrix4x4.Transpose(it.Gl));
        Count(r.mesh, it.Level);
        if (mirrored) Rlgl.SetCullFace(1);
    }

    // Soft dark disc on the ground under every sphere that has a rigid body: tells the player how high the ball is.
    static void DrawContactShadows()
    {
        bool any = false;
        for (int i = 0; i < _opaqueCount; i++)
        {
            var r = _opaque[i].R;
            if (r.mesh != PrimitiveMesh.Sphere || r.GetComponentInParent<Rigidbody>() == null) continue;
            var t = r.transform;
            var s = t.lossyScale;
            float radius = 0.5f * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            var centre = _opaque[i].Position;
            // The ray starts just under the ball's surface so that it does not begin inside the
            // ball: a radius of 0.5 puts it 0.52 below the centre.
            var start = centre - new Vector3(0f, radius * 1.02f + 0.01f, 0f);
            const float reach = 6f;
            if (!CastDown(start, reach, r, out var point, out var normal, out float dist)) continue;
            // Falls from 1 with the ball on the ground to 0 at 6 units above it, and drives both
            // the size and the darkness of the disc.
            float k = 1f - dist / reach;
            if (k <= 0f) continue;
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }
            // The disc grows and fades with height: it is 1.4 radii wide with alpha 150 on the
            // ground, and 1.8 radii wide with alpha 37 at half the reach.
            float size = radius * (2.2f - 0.8f * k);
            // The forward axis must lie in the ground plane, so it is made perpendicular to the
            // normal. If the normal runs along x the cross product vanishes, and z serves instead.
            var rot = Transform.LookRotation(Vector3.Cross(Vector3.UnitX, normal).LengthSquared() > 1e-4f ? Vector3.Cross(Vector3.UnitX, normal) : Vector3.UnitZ, normal);
            // The plane mesh is 10 units wide, hence the factor 0.1. Raising it 0.015 along the
            // normal keeps the disc from flickering against the ground at the same depth.
            var m = Matrix4x4.CreateScale(size * 0.1f, 1f, size * 0.1f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(point + normal * 0.015f);
            _plainMat.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(10, 14, 24, (int)(150 * k * k));
            Raylib.DrawMesh(PrimitiveMeshes.Get(PrimitiveMesh.Plane), _plainMat, Matrix4x4.Transpose(Gl(m)));
            Count(PrimitiveMesh.Plane, 0);
        }
        if (any) Rlgl.EnableDepthMask();
    }

    /// <summary>Ground under a point: the physics world first, else the boxes and planes being drawn.</summary>
    static bool CastDown(Vector3 from, float reach, MeshRenderer self, out Vector3 point, out Vector3 normal, out float dist)
    {
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit, reach))
        {
            // A hit that carries no normal is treated as level ground, because normalising a zero
            // vector would give NaN.
            point = hit.point; normal = hit.normal.LengthSquared() > 0f ? Vector3.Normalize(hit.normal) : Vector3.UnitY; dist = hit.distance;
            return true;
        }
        point = default; normal = Vector3.UnitY; dist = float.MaxValue;
        bool found = false;
        for (int i = 0; i < _opaqueCount; i++)
        {
            var r = _opaque[i].R;
            if (r == self || r.mesh is not (PrimitiveMesh.Cube or PrimitiveMesh.Plane)) continue;
            // A matrix without an inverse, such as one with a zero scale, cannot take the ray into
            // local space, so the object is passed over.
            if (!Matrix4x4.Invert(r.transform.localToWorldMatrix, out var inv)) continue;
            // In the object's own space the box is centred and lined up with the axes, which is
            // the form RayBox expects. The direction is left at its transformed length on purpose,
            // so that distances stay in world units.
            var o = Vector3.Transform(from, inv);
            var d = Vector3.TransformNormal(-Vector3.UnitY, inv);
            // Half sizes of the unit meshes: the plane is 10 by 10 and gets a sliver of thickness
            // so that it can be tested as a box.
            var half = r.mesh == PrimitiveMesh.Cube ? new Vector3(0.5f) : new Vector3(5f, 0.001f, 5f);
            if (!RayBox(o, d, half, out float tl, out var nl)) continue;
            // tl is in units of the (scaled) direction, which maps back to world distance 1:1.
            if (tl < 0f || tl > reach || tl >= dist) continue;
            dist = tl;
            point = from - Vector3.UnitY * tl;
            // Normals go back through the transposed inverse; the plain matrix would tilt them on
            // objects with uneven scale.
            normal = Vector3.Normalize(Vector3.TransformNormal(nl, Matrix4x4.Transpose(inv)));
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Slab test against a box centred on the origin: the ray is inside where its three axis
    /// intervals overlap. t is the point of entry and goes negative when the ray starts inside,
    /// which CastDown rejects.
    /// </summary>
    static bool RayBox(Vector3 o, Vector3 d, Vector3 half, out float t, out Vector3 n)
    {
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        n = Vector3.UnitY;
        var nmin = Vector3.UnitY;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float ha = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            // A ray parallel to this pair of faces has no crossing to divide for: it misses if it
            // starts outside them, and otherwise the axis sets no limit.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha) { t = 0f; return false; }
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            // Sign of the face entered: the low one unless the crossings come in reverse order.
            // From y = 3 downwards onto a half height of 0.5 they are 3.5 and 2.5; swapped, the
            // ray enters at 2.5 with the normal pointing up.
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tmin)
            {
                tmin = t1;
                nmin = a == 0 ? new Vector3(sign, 0, 0) : a == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            }
            tmax = MathF.Min(tmax, t2);
        }
        t = tmin;
        n = nmin;
        // The intervals must overlap, and the box must not lie wholly behind the start.
        return tmax >= tmin && tmax >= 0f;
    }

    /// <summary>
    /// Billboards go through raylib's batch, so it is drawn before depth writes stop and again
    /// before they resume. Both steps are skipped when no system has live particles, which saves
    /// breaking the batch.
    /// </summary>
    static void DrawParticles(Camera3D c3)
    {
        var list = Drawables.Particles;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (!ps.isActiveAndEnabled || ps.particleCount == 0) continue;
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }
            for (int k = 0; k < ps.particleCount; k++)
            {
                ps.GetParticle(k, out var pos, out float size, out var color);
                Raylib.DrawBillboard(c3, _spark, Gl(pos), size, ToRl(color));
            }
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// raylib gives -1 for a uniform the compiled shader does not have, for instance one the driver
    /// removed as unused; these setters pass over it.
    /// </summary>
    static void SetFloat(Shader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
    static void SetVec2(Shader s, int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2); }
    static void SetVec3(Shader s, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    static void SetVec4(Shader s, int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4); }

    // Insertion sort: the list is short and nearly sorted from the last frame, and Array.Sort with a
    // comparer would allocate a delegate every frame.
    static void SortFarFirst(Item[] items, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var x = items[i];
            int j = i - 1;
            // The strict comparison leaves items at equal distance in their existing order, so
            // their blending does not depend on the sort. Squared distances of 4, 25, 9 end up as
            // 25, 9, 4.
            while (j >= 0 && items[j].Dist < x.Dist) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }
}
