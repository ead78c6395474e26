/*
 * Keeps GLSL source as string constants in two vertex and fragment pairs, and builds the baked
 * variants by text replacement. Baked puts its defines straight after the version line, because
 * GLSL wants that directive first; it finds the place by a version line ending in a bare line
 * feed. Both baked stages need the same flags, since fragColor must be declared on both sides or
 * neither. A variant without SOLID also needs VERTEX_LIGHT, as the blended output reads
 * fragColor.a. The baked pair works in displayed colour, the lit pair in linear colour until its
 * last two lines.
 */
namespace OldHouse.Desktop.Rendering;

/// <summary>
/// Two shaders. The baked one draws the house's static chunks: a texel times its light-map texel (light
/// and tone map worked out at load), fog and the vignette, in three variants (see <see cref="Baked"/>) so
/// that a pixel does only what its chunk needs; about what raylib's own shader costs. The lit
/// one draws what moves: ambient, the few lights that reach the object, fog, vignette, tone map.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The baked shader with what a chunk needs defined in front: SOLID for one drawn without blending (no
    /// alpha to work out), VERTEX_LIGHT for one holding curved shapes, whose light is in the vertex colours.
    /// </summary>
    public static string Baked(string source, bool solid, bool vertexLight) => source.Replace("#version 330\n",
        "#version 330\n" + (solid ? "#define SOLID\n" : "") + (vertexLight ? "#define VERTEX_LIGHT\n" : ""));

    /// <summary>
    /// The fragment stage relies on the range of fragSeen: 4 at the eye, falling towards 0 with
    /// depth. With a fogDensity of 0.05 and a depth of 20 it is 4 * exp(-1), about 1.47. Anyone
    /// changing the 4 must change the 0.25 in BakedFragment and the scale of the stored light map
    /// with it.
    /// </summary>
    public const string BakedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform float fogDensity;
        out vec2 fragUV;
        out vec2 fragUV2;
        #ifdef VERTEX_LIGHT
        out vec4 fragColor;
        #endif
        out float fragSeen;
        void main() {
            // Chunks are built in world space, so the model matrix is the identity.
            fragUV = vertexTexCoord;
            fragUV2 = vertexTexCoord2;
        #ifdef VERTEX_LIGHT
            fragColor = vertexColor;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // What shows through the fog, by depth, worked out per vertex: depth is linear across a face,
            // and the curve close enough to a line over one that the pixels need no exp of their own.
            // Times the light map's scale, so that the pixels need no multiply for that either.
            fragSeen = 4.0 * exp(-fogDensity * gl_Position.w);
        }
        """;

    /// <summary>
    /// One multiply by fragSeen both undoes the light map's division by 4 and applies the fog; the
    /// 0.25 brings it back to a 0..1 share for the fog colour. At fragSeen 2 the surface gets half
    /// its full light and the fog a weight of 0.5. The mix happens after tone mapping, so
    /// fogDisplay must already be a displayed colour, unlike fogColor in the lit shader. For a 1920
    /// by 1080 screen, screenMap.z is 0.889 and uv.x runs from about -0.889 to 0.889.
    /// </summary>
    public const string BakedFragment = """
        #version 330
        in vec2 fragUV;
        in vec2 fragUV2;
        #ifdef VERTEX_LIGHT
        in vec4 fragColor;
        #endif
        in float fragSeen;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec3 fogDisplay;
        uniform float vignette;
        // Pixel to a centred square frame: (1/h, 1/h, w/2h, 1/2).
        uniform vec4 screenMap;
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, fragUV);
            // The light map holds displayed colour per unit of texture, over 4 so that it fits a byte.
            vec3 lit = tex.rgb * texture(texture1, fragUV2).rgb;
        #ifdef VERTEX_LIGHT
            lit *= fragColor.rgb;
        #endif
            vec3 col = lit * fragSeen + fogDisplay * (1.0 - 0.25 * fragSeen);
            vec2 uv = gl_FragCoord.xy * screenMap.xy - screenMap.zw;
            // The lit shader darkens before its tone map; in displayed terms that is about the square root.
            col *= sqrt(mix(1.0, smoothstep(0.95, 0.2, length(uv)), vignette));
        #ifdef SOLID
            finalColor = vec4(col, 1.0);
        #else
            finalColor = vec4(col, fragColor.a * tex.a);
        #endif
        }
        """;

    /// <summary>
    /// Texture coordinates come from the local position, not from the mesh, so the pattern stays
    /// fixed to an object as it moves or turns. On equal normal components x wins, then y: a normal
    /// of (0, 1, 0) takes p.xz, and (0, 0, 1) takes p.xy. fragPos and fragNormal go out in world
    /// space, which lightPos and viewPos must share. The 0.0 beside the normal keeps any
    /// translation out of it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // Metres of surface per texture along each local axis (object size over the material's tile).
        uniform vec3 uvScale;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUV;
        void main() {
            // Box mapping on the dominant axis of the local normal: walls get vertical v, floors x/z.
            vec3 p = vertexPosition * uvScale;
            vec3 an = abs(vertexNormal);
            fragUV = (an.x >= an.y && an.x >= an.z) ? p.zy : ((an.y >= an.z) ? p.xz : p.xy);
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lights add up in linear colour, and the loop stops at 8 whatever lightCount says, as the
    /// arrays hold no more. Falloff is a window times 1 / (1 + d * d): for range 4 at distance 2, r
    /// is squared to 0.25, w is 0.9375, and the factor is 0.879 / 5, about 0.18. The 1e-4 avoids
    /// dividing by zero at the light itself. Emissive surfaces skip lights and exposure but still
    /// get fog and vignette. The tone map must come last: a linear 1 becomes 0.5, then 0.707 after
    /// the square root.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUV;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec3 lightPos[8];
        uniform vec3 lightColor[8];
        uniform float lightRange[8];
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float vignette;
        uniform float exposure;
        uniform vec2 screenSize;
        uniform float emissive;
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, fragUV);
            // Gamma 2 rather than 2.2: a square and a square root cost far less than pow on a software rasteriser.
            vec3 base = tex.rgb * fragColor.rgb * colDiffuse.rgb;
            vec3 albedo = base * base;
            vec3 col;
            if (emissive > 0.5) {
                col = albedo * 4.0;
            } else {
                vec3 n = normalize(fragNormal);
                vec3 lit = ambient;
                for (int i = 0; i < 8; i++) {
                    if (i >= lightCount) break;
                    vec3 L = lightPos[i] - fragPos;
                    float d = length(L);
                    L /= max(d, 1e-4);
                    float r = d / lightRange[i];
                    r *= r;
                    float w = clamp(1.0 - r * r, 0.0, 1.0);   // fades to nothing at the range
                    lit += lightColor[i] * max(dot(n, L), 0.0) * (w * w) / (1.0 + d * d);
                }
                col = albedo * lit * exposure;
            }
            col = mix(col, fogColor, 1.0 - exp(-fogDensity * length(viewPos - fragPos)));
            vec2 uv = gl_FragCoord.xy / screenSize - 0.5;
            uv.x *= screenSize.x / screenSize.y;
            col *= mix(1.0, smoothstep(0.95, 0.2, length(uv)), vignette);
            col = col / (1.0 + col);
            finalColor = vec4(sqrt(col), fragColor.a * colDiffuse.a * tex.a);
        }
        """;
}
