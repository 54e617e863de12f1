namespace Rollcourse.Desktop.Rendering;

/// <summary>GLSL 330 sources of the scene's shaders. Lighting runs in the GL world space the renderer
/// hands to raylib (our z mirrored), so directions passed in are mirrored the same way.</summary>
internal static class Shaders
{
    // Software GL (llvmpipe) pays for every fragment instruction, so the lit shader keeps per-pixel work
    // to what must be per pixel: whatever is affine across a triangle (shadow-map coordinates, the view
    // vector) comes from the vertex stage, per-material constants come precomputed from the CPU, and
    // the shadow lookup is one hardware-filtered compare where the driver allows it.
    public const string LitVertex = """
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvTransform;   // xy tiling, zw offset
uniform vec3 objScale;      // object scale along the mesh's own axes, for world-unit tiling
uniform float worldTiling;
uniform mat4 lightVP;       // world to shadow-map texture space (0..1 in x, y and depth)
uniform vec3 viewPos;
out vec3 fragToEye;
out vec3 fragNormal;
out vec2 fragUV;
out vec3 fragLightPos;
void main()
{
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragToEye = viewPos - wp.xyz;
    fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    vec2 uv = vertexTexCoord;
    if (worldTiling > 0.0)
    {
        vec3 p = vertexPosition * objScale;
        vec3 n = abs(vertexNormal);
        if (n.x > n.y && n.x > n.z) uv = p.zy;
        else if (n.y > n.z) uv = p.xz;
        else uv = p.xy;
        uv *= worldTiling;
    }
    fragUV = uv * uvTransform.xy + uvTransform.zw;
    fragLightPos = (lightVP * wp).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    public const string LitFragment = """
#version 330
in vec3 fragToEye;
in vec3 fragNormal;
in vec2 fragUV;
in vec3 fragLightPos;
uniform sampler2D texture0;
#ifdef HW_PCF
uniform sampler2DShadow shadowMap;
#else
uniform sampler2D shadowMap;
#endif
uniform vec4 colDiffuse;
uniform vec4 color2;
uniform float usePattern;
uniform vec3 emission;
uniform vec2 specular;      // x: exponent, y: strength (gloss * 0.55)
uniform vec3 lightDir;      // towards the light
uniform vec3 lightColor;    // already scaled by the diffuse share
uniform vec3 specColor;
uniform vec2 shadowParams;  // x: lit share in full shadow (1 - strength), y: share on faces turned away
uniform float shadowOn;
uniform float shadowTexel;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 rimColor;      // ambientSky * 0.12
uniform vec3 fogColor;
uniform vec4 fogParams;     // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, 1 / (end - start)
out vec4 finalColor;

float shadowAt(float ndl)
{
    vec3 p = fragLightPos;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float bias = max(0.002 * (1.0 - ndl), 0.0005);
#ifdef HW_PCF
    // Linear filtering on a compare sampler: the four nearest texels compared and weighted bilinearly.
    return texture(shadowMap, vec3(p.xy, p.z - bias));
#else
    vec2 st = p.xy / shadowTexel - 0.5;
    vec2 f = fract(st);
    vec2 base = (floor(st) + 0.5) * shadowTexel;
    float a = (p.z - bias > texture(shadowMap, base).r) ? 0.0 : 1.0;
    float b = (p.z - bias > texture(shadowMap, base + vec2(shadowTexel, 0.0)).r) ? 0.0 : 1.0;
    float c = (p.z - bias > texture(shadowMap, base + vec2(0.0, shadowTexel)).r) ? 0.0 : 1.0;
    float d = (p.z - bias > texture(shadowMap, base + vec2(shadowTexel)).r) ? 0.0 : 1.0;
    return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
#endif
}

void main()
{
    vec3 base = colDiffuse.rgb;
    if (usePattern > 0.5)
    {
        vec4 t = texture(texture0, fragUV);
        base = mix(colDiffuse.rgb, color2.rgb, t.r) * t.g;
    }
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    float ndl = dot(n, lightDir);
    float diffuse = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
    float sh = shadowParams.y;
    if (ndl > 0.0) sh = shadowOn > 0.5 ? mix(shadowParams.x, 1.0, shadowAt(ndl)) : 1.0;
    vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    float d2 = dot(fragToEye, fragToEye);
    float invDist = inversesqrt(d2);
    vec3 v = fragToEye * invDist;
    vec3 h = normalize(lightDir + v);
    float nh = max(dot(n, h), 0.0);
    float highlight = ndl > 0.0 ? exp2(specular.x * log2(max(nh, 1e-6))) * specular.y * sh : 0.0;
    float r = 1.0 - max(dot(n, v), 0.0);
    vec3 col = base * (ambient + lightColor * (diffuse * sh)) + specColor * highlight + rimColor * (r * r * r) + emission;

    if (fogParams.x > 0.5)
    {
        float dist = d2 * invDist;
        float f;
        if (fogParams.x > 2.5) { float k = fogParams.y * dist; f = 1.0 - exp(-k * k); }
        else if (fogParams.x > 1.5) f = 1.0 - exp(-fogParams.y * dist);
        else f = clamp((dist - fogParams.z) * fogParams.w, 0.0, 1.0);
        col = mix(col, fogColor, f * f * (3.0 - 2.0 * f) * 0.92);
    }
    finalColor = vec4(col, colDiffuse.a);
}
""";

    public const string DepthVertex = """
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
""";

    public const string DepthFragment = """
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
""";

    // Sky: drawn after the opaque meshes as a screen-filling quad on the far plane, so only pixels that
    // show sky run its shader. The mesh is the unit quad lying in x/z. The unnormalised view ray is affine
    // across the screen, so the vertex stage makes it and the fragment stage only normalises it.
    public const string SkyVertex = """
#version 330
in vec3 vertexPosition;
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform vec2 tanHalf;       // x: tan(fov/2) * aspect, y: tan(fov/2)
out vec3 viewRay;
void main()
{
    vec2 ndc = vec2(vertexPosition.x * 2.0, vertexPosition.z * 2.0);
    viewRay = camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y;
    gl_Position = vec4(ndc, 1.0, 1.0);
}
""";

    // Gradient bottom-horizon-top, a sun glow and soft clouds. The cloud noise (three octaves) is baked
    // once into a tiling texture: one filtered fetch per pixel instead of a dozen hashes.
    public const string SkyFragment = """
#version 330
in vec3 viewRay;
uniform sampler2D texture0; // cloud noise, tiling every CloudPeriod units of the cloud plane
uniform vec3 topColor;
uniform vec3 horizonColor;
uniform vec3 bottomColor;
uniform vec3 sunDir;        // towards the sun
uniform vec3 sunColor;
uniform float clouds;
uniform float cloudScale;   // 1 / period
out vec4 finalColor;

void main()
{
    vec3 dir = normalize(viewRay);
    float y = dir.y;
    vec3 col;
    if (y >= 0.0) col = mix(horizonColor, topColor, pow(smoothstep(0.0, 1.0, y), 0.55));
    else col = mix(horizonColor, bottomColor, pow(smoothstep(0.0, 1.0, -y), 0.45));
    float ls = log2(max(dot(dir, sunDir), 1e-6));
    col += sunColor * (exp2(ls * 600.0) * 0.9 + exp2(ls * 24.0) * 0.18);
    if (clouds > 0.5 && y > 0.02)
    {
        vec2 p = dir.xz / (y + 0.12) * 1.6;
        float c = texture(texture0, p * cloudScale).r;
        c = smoothstep(0.52, 0.78, c) * smoothstep(0.02, 0.25, y) * 0.75;
        col = mix(col, mix(vec3(1.0), horizonColor, 0.25), c);
    }
    finalColor = vec4(col, 1.0);
}
""";

    // Edge smoothing on the finished picture, for GPUs where multisampling costs too much: where the
    // luma of the neighbourhood changes sharply, blend along the edge (after FXAA's "lite" form: one
    // direction estimate, two pairs of taps).
    public const string FxaaFragment = """
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texel;
out vec4 finalColor;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 uv = fragTexCoord;
    vec3 cM = texture(texture0, uv).rgb;
    float lNW = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
    float lNE = luma(texture(texture0, uv + vec2( 1.0, -1.0) * texel).rgb);
    float lSW = luma(texture(texture0, uv + vec2(-1.0,  1.0) * texel).rgb);
    float lSE = luma(texture(texture0, uv + vec2( 1.0,  1.0) * texel).rgb);
    float lM = luma(cM);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    if (lMax - lMin < max(0.0312, lMax * 0.125)) { finalColor = vec4(cM, 1.0); return; }
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
    float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel;
    vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lB = luma(b);
    finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
}
""";
}
