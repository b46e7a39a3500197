namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// The renderer's GLSL 330 programs. Lighting and fog are computed in world space (the game's
/// left-handed frame); only the view matrix knows about OpenGL's mirrored z. Because of that
/// mirror our front faces reach OpenGL as its back faces, hence <c>!gl_FrontFacing</c>.
/// Features that are either on or off for a whole draw (shadows, fog, a texture, the screen
/// effects) are chosen with defines when a program is compiled, not with uniform branches: a
/// software rasterizer runs both sides of every branch, so a feature that is off would still
/// cost its texture fetches on every pixel.
/// </summary>
internal static class ShaderSources
{
    /// <summary>A program's source with the version line and the given defines in front.</summary>
    public static string WithDefines(string body, params ReadOnlySpan<string> defines)
    {
        var text = new System.Text.StringBuilder("#version 330\n");
        foreach (var d in defines) text.Append("#define ").Append(d).Append('\n');
        return text.Append(body).ToString();
    }

    /// <summary>The FOG_MODE define for a fog mode: 0 off, 1 linear, 2 exponential, 3 exponential squared.</summary>
    public static string FogDefine(int mode) => "FOG_MODE " + mode;

    private const string FogFunction = """
        uniform vec4 fogColor;
        // y start; z end; w density
        uniform vec4 fogParams;
        float fogFactor(float dist)
        {
        #if FOG_MODE == 1
            return clamp((fogParams.z - dist) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0);
        #elif FOG_MODE == 2
            return exp(-fogParams.w * dist);
        #elif FOG_MODE == 3
            float d = fogParams.w * dist;
            return exp(-d * d);
        #else
            return 1.0;
        #endif
        }
        """;

    /// <summary>Defines: SHADOWS, FILTERED_SHADOWS (the map compares in the sampler), TEXTURED, UNLIT, FOG_MODE (see <see cref="FogDefine"/>).</summary>
    public const string LitVertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        #ifdef TEXTURED
        uniform vec2 uvScale;
        out vec2 fragTexCoord;
        #endif
        #ifdef SHADOWS
        // World to shadow map texture coordinates and depth, 0..1 (the sun's box is orthographic).
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragShadowPos;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
        #ifdef TEXTURED
            // Texture rows are stored top first; texture coordinates count v up from the bottom.
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) * uvScale;
        #endif
            fragColor = vertexColor;
        #ifdef SHADOWS
            fragShadowPos = (lightVP * vec4(world.xyz + fragNormal * shadowNormalOffset, 1.0)).xyz;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int doubleSided;
        uniform float specular;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef SHADOWS
        in vec3 fragShadowPos;
        #ifdef FILTERED_SHADOWS
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        // y: one texel, z: strength, w: depth bias
        uniform vec4 shadowParams;
        #endif
        out vec4 finalColor;
        """ + FogFunction + """

        #ifdef SHADOWS
        float sunVisibility()
        {
            vec3 p = fragShadowPos;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float ref = p.z - shadowParams.w;
            float t = shadowParams.y * 0.75;
        #ifdef FILTERED_SHADOWS
            // Four filtered taps: each compares the four texels around it and blends the answers,
            // so edges fall off smoothly over about three texels instead of in steps.
            float lit = texture(shadowMap, vec3(p.xy + vec2(-t, -t), ref))
                      + texture(shadowMap, vec3(p.xy + vec2(t, -t), ref))
                      + texture(shadowMap, vec3(p.xy + vec2(-t, t), ref))
                      + texture(shadowMap, vec3(p.xy + vec2(t, t), ref));
        #else
            // Four taps a texel apart: soft enough edges for a quarter of a 3x3 filter's cost.
            float lit = (ref > texture(shadowMap, p.xy + vec2(-t, -t)).r ? 0.0 : 1.0)
                      + (ref > texture(shadowMap, p.xy + vec2(t, -t)).r ? 0.0 : 1.0)
                      + (ref > texture(shadowMap, p.xy + vec2(-t, t)).r ? 0.0 : 1.0)
                      + (ref > texture(shadowMap, p.xy + vec2(t, t)).r ? 0.0 : 1.0);
        #endif
            // Shadows fade out toward the edge of the sun's box rather than stop at a line.
            vec2 edge = abs(p.xy - 0.5) * 2.0;
            float fade = clamp((max(edge.x, edge.y) - 0.8) * 5.0, 0.0, 1.0);
            return mix(mix(1.0 - shadowParams.z, 1.0, lit * 0.25), 1.0, fade);
        }
        #endif

        float pow32(float x)
        {
            x *= x; x *= x; x *= x; x *= x;
            return x * x;
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 eyeOffset = viewPos - fragPosition;
            float eyeDistance = length(eyeOffset);
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
        #ifdef UNLIT
            vec3 color = base.rgb;
        #else
            vec3 n = normalize(fragNormal);
            if (doubleSided != 0 && gl_FrontFacing) n = -n;
            vec3 toSun = -sunDir;
            float ndl = max(dot(n, toSun), 0.0);
        #ifdef SHADOWS
            float vis = ndl > 0.0 ? sunVisibility() : 1.0;
        #else
            float vis = 1.0;
        #endif
            vec3 toEye = eyeOffset / max(eyeDistance, 0.0001);
            float highlight = ndl > 0.0 ? pow32(max(dot(n, normalize(toSun + toEye)), 0.0)) * specular : 0.0;
            vec3 color = base.rgb * (ambient + sunColor * ndl * vis) + sunColor * highlight * vis;
        #endif
            color += emission;
        #if FOG_MODE != 0
            color = mix(fogColor.rgb, color, fogFactor(eyeDistance));
        #endif
            finalColor = vec4(color, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    public const string FullscreenVertex = """
        #version 330
        layout(location = 0) in vec2 vertexPosition;
        out vec2 fragNdc;
        out vec2 fragTexCoord;
        void main()
        {
            fragNdc = vertexPosition;
            fragTexCoord = vertexPosition * 0.5 + 0.5;
            gl_Position = vec4(vertexPosition, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 fragNdc;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        // tan of half the field of view: x times the aspect, y as is
        uniform vec2 tanHalf;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 ray = normalize(camForward + camRight * fragNdc.x * tanHalf.x + camUp * fragNdc.y * tanHalf.y);
            float y = ray.y;
            vec3 c = y >= 0.0 ? mix(horizon, zenith, sqrt(y)) : mix(horizon, ground, clamp(-y * 6.0, 0.0, 1.0));
            float s = max(dot(ray, -sunDir), 0.0);
            c += sunColor * (pow(s, 600.0) * 2.0 + pow(s, 12.0) * 0.08) * step(0.0, y);
            finalColor = vec4(c, 1.0);
        }
        """;

    public const string ParticleVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Defines: FOG_MODE.</summary>
    public const string ParticleFragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 viewPos;
        uniform int additive;
        out vec4 finalColor;
        """ + FogFunction + """

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
        #if FOG_MODE != 0
            float f = fogFactor(length(fragPosition - viewPos));
        #else
            float f = 1.0;
        #endif
            // Added light fades out in fog; covering smoke turns into fog.
            if (additive != 0) finalColor = vec4(c.rgb * c.a * f, 1.0);
            else finalColor = vec4(mix(fogColor.rgb, c.rgb, f), c.a);
        }
        """;

    public const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            // Four taps between source pixels average a 4x4 block as the picture shrinks.
            vec3 c = texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2(1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2(-1.0, 1.0)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2(1.0, 1.0)).rgb;
            c *= 0.25;
            finalColor = vec4(max(c - vec3(threshold), vec3(0.0)) / max(1.0 - threshold, 0.001), 1.0);
        }
        """;

    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            // Nine-tap Gaussian in five fetches, leaning on bilinear filtering between taps.
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270;
            c += texture(texture0, fragTexCoord + direction * 1.3846154).rgb * 0.3162162;
            c += texture(texture0, fragTexCoord - direction * 1.3846154).rgb * 0.3162162;
            c += texture(texture0, fragTexCoord + direction * 3.2307692).rgb * 0.0702703;
            c += texture(texture0, fragTexCoord - direction * 3.2307692).rgb * 0.0702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Defines: SMOOTH_EDGES, ABERRATION, BLOOM.</summary>
    public const string CompositeFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        #ifdef SMOOTH_EDGES
        uniform vec2 texel;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        // Edge smoothing after the picture is made: blends along the local edge where the
        // brightness changes sharply, and leaves flat areas alone.
        vec3 smoothed(vec2 uv)
        {
            vec3 m = texture(texture0, uv).rgb;
            float lm = luma(m);
            float nw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float ne = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float sw = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float se = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.0312, hi * 0.125)) return m;
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 0.0078125);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            return lb < lo || lb > hi ? a : b;
        }
        #endif
        #ifdef ABERRATION
        uniform float aberration;
        #endif
        #ifdef BLOOM
        uniform sampler2D bloomTexture;
        uniform float bloomIntensity;
        #endif

        void main()
        {
            vec2 uv = fragTexCoord;
        #ifdef SMOOTH_EDGES
            vec3 c = smoothed(uv);
        #else
            vec3 c = texture(texture0, uv).rgb;
        #endif
        #ifdef ABERRATION
            vec2 offset = (uv - 0.5) * aberration * 0.025;
            c.r = texture(texture0, uv + offset).r;
            c.b = texture(texture0, uv - offset).b;
        #endif
        #ifdef BLOOM
            c += texture(bloomTexture, uv).rgb * bloomIntensity;
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;
}
