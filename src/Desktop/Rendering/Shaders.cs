namespace Rollcourse.Desktop.Rendering;

/// <summary>GLSL 330 sources of the scene's shaders. Lighting runs in the GL world space the renderer
/// hands to raylib (our z mirrored), so directions passed in are mirrored the same way.</summary>
internal static class Shaders
{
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
uniform mat4 lightVP;
out vec3 fragPos;
out vec3 fragNormal;
out vec2 fragUV;
out vec4 fragLightPos;
void main()
{
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragPos = wp.xyz;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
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
    fragLightPos = lightVP * wp;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    public const string LitFragment = """
#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec2 fragUV;
in vec4 fragLightPos;
uniform sampler2D texture0;
uniform sampler2D shadowMap;
uniform vec4 colDiffuse;
uniform vec4 color2;
uniform float usePattern;
uniform vec3 emission;
uniform float gloss;
uniform vec3 lightDir;      // direction the light travels
uniform vec3 lightColor;
uniform float shadowStrength;
uniform float shadowOn;
uniform float shadowTexel;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec4 fogParams;     // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
out vec4 finalColor;

float shadowAt(vec3 n, vec3 l)
{
    vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float bias = max(0.002 * (1.0 - dot(n, l)), 0.0005);
    // Four taps half a texel apart, weighted by where the point falls between texels: soft edges cheaply.
    vec2 st = p.xy / shadowTexel - 0.5;
    vec2 f = fract(st);
    vec2 base = (floor(st) + 0.5) * shadowTexel;
    float a = (p.z - bias > texture(shadowMap, base).r) ? 0.0 : 1.0;
    float b = (p.z - bias > texture(shadowMap, base + vec2(shadowTexel, 0.0)).r) ? 0.0 : 1.0;
    float c = (p.z - bias > texture(shadowMap, base + vec2(0.0, shadowTexel)).r) ? 0.0 : 1.0;
    float d = (p.z - bias > texture(shadowMap, base + vec2(shadowTexel)).r) ? 0.0 : 1.0;
    return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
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
    vec3 l = -lightDir;
    float ndl = dot(n, l);
    float diffuse = clamp((ndl + 0.25) / 1.25, 0.0, 1.0);
    float sh = 1.0;
    if (shadowOn > 0.5 && ndl > 0.0) sh = mix(1.0 - shadowStrength, 1.0, shadowAt(n, l));
    else if (ndl <= 0.0) sh = 1.0 - shadowStrength * 0.5;
    vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    vec3 v = normalize(viewPos - fragPos);
    vec3 h = normalize(l + v);
    float specPow = mix(12.0, 120.0, gloss);
    float spec = pow(max(dot(n, h), 0.0), specPow) * gloss * 0.55 * step(0.0, ndl) * sh;
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
    vec3 col = base * (ambient + lightColor * diffuse * sh * 0.78) + lightColor * spec + ambientSky * rim + emission;

    float dist = length(viewPos - fragPos);
    float f = 0.0;
    if (fogParams.x > 2.5) { float k = fogParams.y * dist; f = 1.0 - exp(-k * k); }
    else if (fogParams.x > 1.5) f = 1.0 - exp(-fogParams.y * dist);
    else if (fogParams.x > 0.5) f = clamp((dist - fogParams.z) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
    col = mix(col, fogColor, f * f * (3.0 - 2.0 * f) * 0.92);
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
    // show sky run its shader. The mesh is the unit quad lying in x/z.
    public const string SkyVertex = """
#version 330
in vec3 vertexPosition;
void main() { gl_Position = vec4(vertexPosition.x * 2.0, vertexPosition.z * 2.0, 1.0, 1.0); }
""";

    // Per pixel view ray from the camera basis, gradient bottom-horizon-top, a sun glow and soft clouds.
    public const string SkyFragment = """
#version 330
uniform vec2 screenSize;
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform vec2 tanHalf;       // x: tan(fov/2) * aspect, y: tan(fov/2)
uniform vec3 topColor;
uniform vec3 horizonColor;
uniform vec3 bottomColor;
uniform vec3 sunDir;        // towards the sun
uniform vec3 sunColor;
uniform float clouds;
out vec4 finalColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float noise(vec2 p)
{
    vec2 i = floor(p); vec2 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
}

void main()
{
    vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
    vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
    float y = dir.y;
    vec3 col;
    if (y >= 0.0) col = mix(horizonColor, topColor, pow(smoothstep(0.0, 1.0, y), 0.55));
    else col = mix(horizonColor, bottomColor, pow(smoothstep(0.0, 1.0, -y), 0.45));
    float s = max(dot(dir, sunDir), 0.0);
    col += sunColor * (pow(s, 600.0) * 0.9 + pow(s, 24.0) * 0.18);
    if (clouds > 0.5 && y > 0.02)
    {
        vec2 p = dir.xz / (y + 0.12) * 1.6;
        float c = noise(p) * 0.5 + noise(p * 2.1 + 3.7) * 0.3 + noise(p * 4.3 + 9.1) * 0.2;
        c = smoothstep(0.52, 0.78, c) * smoothstep(0.02, 0.25, y) * 0.75;
        col = mix(col, mix(vec3(1.0), horizonColor, 0.25), c);
    }
    finalColor = vec4(col, 1.0);
}
""";
}
