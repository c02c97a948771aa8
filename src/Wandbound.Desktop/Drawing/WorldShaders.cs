namespace Wandbound.Desktop;

/// <summary>The GLSL of the world's passes. The lit shader is compiled per shadow filter size.</summary>
internal static class WorldShaders
{
    /// <summary>
    /// The light on a surface in two parts: what shows in shade (the sky-and-ground ambient, the shaded
    /// side of the rim) and what the sun adds where it reaches (its light, the lit side of the rim, the
    /// gloss), so that the shadow only scales the second. Shared by both stages, which ever works it out.
    /// </summary>
    private const string LightTerms = """
        uniform vec4 colDiffuse;
        uniform vec2 surface;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientUp;
        uniform vec3 ambientDown;
        uniform vec3 rimColor;
        uniform vec3 viewPos;
        uniform vec2 fogRange;

        void lightTerms(vec3 n, vec3 pos, vec3 tint, out vec3 shade, out vec3 sunLit) {
            vec3 base = colDiffuse.rgb * tint * 2.0;
            if (surface.x > 0.5) {
                shade = base;
                sunLit = vec3(0.0);
                return;
            }
            vec3 v = normalize(viewPos - pos);
            float diffuse = max(dot(n, -sunDir), 0.0);
            // The rim brings out round shapes against what lies behind them, brighter on the lit side.
            float rim = 1.0 - max(dot(n, v), 0.0);
            rim = rim * rim * rim;
            shade = base * mix(ambientDown, ambientUp, 0.5 + 0.5 * n.y) + rimColor * rim * 0.4;
            sunLit = vec3(0.0);
            if (diffuse > 0.0) {
                sunLit = base * sunColor * diffuse + rimColor * rim * 0.6;
                if (surface.y > 0.0) {
                    vec3 h = normalize(v - sunDir);
                    sunLit += sunColor * pow(max(dot(n, h), 0.0), 40.0) * surface.y;
                }
            }
        }

        float fogAt(vec3 pos) {
            return fogRange.y > fogRange.x ? clamp((length(viewPos - pos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
        }
        """;

    public static string LitVertex(bool pixelLight) => $$"""
        #version 330
        #define PIXEL_LIGHT {{(pixelLight ? 1 : 0)}}
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        uniform mat4 model;
        uniform mat4 normalMatrix;
        uniform mat4 lightViewProj;
        uniform float shadowOffset;
        uniform float time;
        out vec3 shadowPos;
        #if PIXEL_LIGHT
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 fragColor;
        #else
        out vec3 shade;
        out vec3 sunLit;
        out float fog;
        {{LightTerms}}
        #endif
        void main() {
            vec4 world = model * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(normalMatrix) * vertexNormal);
            // Water marks its surface with an alpha below one: it swells and its normals sway.
            float ripple = 1.0 - vertexColor.a;
            if (ripple > 0.0) {
                float w1 = sin(world.x * 0.9 + world.z * 0.4 + time * 1.3);
                float w2 = sin(world.z * 1.3 - world.x * 0.3 + time * 1.7);
                world.y += ripple * 0.025 * (w1 + w2);
                n = normalize(n + ripple * vec3(0.12 * w2, 0.0, 0.12 * w1));
            }
        #if PIXEL_LIGHT
            fragPos = world.xyz;
            fragNormal = n;
            fragColor = vertexColor.rgb;
        #else
            lightTerms(n, world.xyz, vertexColor.rgb, shade, sunLit);
            fog = fogAt(world.xyz);
        #endif
            // Looked up a little off the surface, so that a face does not shadow itself.
            vec4 s = lightViewProj * vec4(world.xyz + n * shadowOffset, 1.0);
            shadowPos = s.xyz * 0.5 + 0.5;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>The lit surface: sun with shadow, sky-and-ground ambient, a rim of light, gloss and fog.</summary>
    public static string LitFragment(int taps, bool pixelLight) => $$"""
        #version 330
        #define TAPS {{taps}}
        #define PIXEL_LIGHT {{(pixelLight ? 1 : 0)}}
        in vec3 shadowPos;
        #if PIXEL_LIGHT
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 fragColor;
        {{LightTerms}}
        #else
        in vec3 shade;
        in vec3 sunLit;
        in float fog;
        uniform vec4 colDiffuse;
        #endif
        uniform vec3 fogColor;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        out vec4 finalColor;

        float sunVisible() {
        #if TAPS == 0
            return 1.0;
        #else
            // No map bound (the first frames of a place, before its shadows are in): all in the sun.
            if (shadowTexel <= 0.0) return 1.0;
            if (shadowPos.x <= 0.0 || shadowPos.x >= 1.0 || shadowPos.y <= 0.0 || shadowPos.y >= 1.0 || shadowPos.z >= 1.0) return 1.0;
            float z = shadowPos.z - 0.0015;
        #if TAPS == 1
            // A whole texel, unfiltered: what a nearest lookup gives, for less work in software.
            return z > texelFetch(shadowMap, ivec2(shadowPos.xy / shadowTexel), 0).r ? 0.0 : 1.0;
        #else
            const int r = TAPS / 2;
            // The corners and the middle first: where they agree (open ground, deep shade) the rest would too.
            float probe = (z > texture(shadowMap, shadowPos.xy).r ? 0.0 : 1.0)
                + (z > texture(shadowMap, shadowPos.xy + vec2(-r, -r) * shadowTexel).r ? 0.0 : 1.0)
                + (z > texture(shadowMap, shadowPos.xy + vec2(r, -r) * shadowTexel).r ? 0.0 : 1.0)
                + (z > texture(shadowMap, shadowPos.xy + vec2(-r, r) * shadowTexel).r ? 0.0 : 1.0)
                + (z > texture(shadowMap, shadowPos.xy + vec2(r, r) * shadowTexel).r ? 0.0 : 1.0);
            if (probe == 0.0 || probe == 5.0) return probe / 5.0;
            float lit = 0.0;
            for (int y = -r; y <= r; y++) {
                for (int x = -r; x <= r; x++) {
                    lit += z > texture(shadowMap, shadowPos.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
                }
            }
            return lit / float(TAPS * TAPS);
        #endif
        #endif
        }

        void main() {
        #if PIXEL_LIGHT
            vec3 shade;
            vec3 sunLit;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            lightTerms(n, fragPos, fragColor, shade, sunLit);
            float fog = fogAt(fragPos);
        #endif
            vec3 c = shade + sunLit * sunVisible();
            finalColor = vec4(mix(c, fogColor, fog), colDiffuse.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 viewProj;
        uniform mat4 model;
        void main() {
            gl_Position = viewProj * model * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() {
            finalColor = vec4(1.0);
        }
        """;

    public const string InkFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            finalColor = colDiffuse;
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main() {
            ndc = vertexPosition.xy;
            // Just short of the far plane: only where nothing else was drawn.
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    /// <summary>A gradient from the horizon up, below it the fog, and clouds of value noise drifting across a flat sky.</summary>
    public static string SkyFragment(bool clouds) => $$"""
        #version 330
        #define CLOUDS {{(clouds ? 1 : 0)}}
        in vec2 ndc;
        uniform mat4 invViewProj;
        uniform vec3 viewPos;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 below;
        uniform vec3 cloudColor;
        uniform vec2 cloudDrift;
        uniform float cloudCover;
        out vec4 finalColor;

        float hash(vec2 p) {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }

        float noise(vec2 p) {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
        }

        void main() {
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - viewPos);
            float h = dir.y;
            vec3 c = h > 0.0 ? mix(horizon, zenith, pow(h, 0.55)) : mix(horizon, below, clamp(-h * 4.0, 0.0, 1.0));
        #if CLOUDS
            if (h > 0.01 && cloudCover > 0.0) {
                vec2 uv = dir.xz / (h + 0.12) * 1.6 + cloudDrift;
                float n = noise(uv) * 0.55 + noise(uv * 2.3 + 7.1) * 0.3 + noise(uv * 5.1 + 3.7) * 0.15;
                float cover = smoothstep(1.0 - cloudCover, 1.25 - cloudCover * 0.8, n) * smoothstep(0.01, 0.22, h);
                // Undersides a little darker than the tops.
                vec3 cloud = cloudColor * (0.82 + 0.18 * smoothstep(0.3, 0.8, n));
                c = mix(c, cloud, cover * 0.9);
            }
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Smooths stair-stepped edges: where the brightness around a pixel changes sharply, the pixel is
    /// blended along the edge's direction, and the wider blend kept only if it stays in range. With
    /// <paramref name="sameSize"/> the picture has the window's pixels and the pixel's own texel is
    /// fetched whole; otherwise it is drawn larger and filtered down.
    /// </summary>
    public static string EdgeSmoothFragment(bool sameSize) => $$"""
        #version 330
        #define SAME_SIZE {{(sameSize ? 1 : 0)}}
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main() {
            // The neighbours unfiltered: a software rasteriser fetches whole texels far faster.
            ivec2 at = ivec2(fragTexCoord / texel);
            ivec2 last = textureSize(texture0, 0) - 1;
        #if SAME_SIZE
            vec3 m = texelFetch(texture0, clamp(at, ivec2(0), last), 0).rgb;
        #else
            vec3 m = texture(texture0, fragTexCoord).rgb;
        #endif
            float lm = luma(m);
            float nw = luma(texelFetch(texture0, clamp(at + ivec2(-1, -1), ivec2(0), last), 0).rgb);
            float ne = luma(texelFetch(texture0, clamp(at + ivec2(1, -1), ivec2(0), last), 0).rgb);
            float sw = luma(texelFetch(texture0, clamp(at + ivec2(-1, 1), ivec2(0), last), 0).rgb);
            float se = luma(texelFetch(texture0, clamp(at + ivec2(1, 1), ivec2(0), last), 0).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.04, hi * 0.12)) {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb
                + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb
                + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;
}
