namespace Plumpfin.Desktop;

/// <summary>The GLSL 330 programs: the sky, the one lighting shader (key light, ambient, fog, patterns) and the edge smoothing.</summary>
internal static class Shaders
{
    /// <summary>
    /// The sky: warm at the bottom, cool at the top; the level centre nudges the blend point and the hue a little.
    /// The fog sinks far things into it; the background itself is <see cref="Renderer"/>'s grid of vertex colours,
    /// made by the same formula on the CPU (keep the two alike).
    /// </summary>
    private const string Gradient = """
        uniform vec3 gradBottom;
        uniform vec3 gradTop;
        uniform vec4 gradShift;   // x: vertical shift of the blend, y: warmth drift (-1..1)
        uniform vec2 screenScale; // 1 / the screen's size in pixels

        vec3 skyColor(vec2 fragCoord)
        {
            float t = clamp(fragCoord.y * screenScale.y + gradShift.x, 0.0, 1.0);
            t = t * t * (3.0 - 2.0 * t) * 0.85 + t * 0.15;
            vec3 bottom = gradBottom + vec3(0.03, 0.0, -0.03) * gradShift.y;
            vec3 top = gradTop + vec3(-0.02, 0.01, 0.03) * gradShift.y;
            vec3 c = mix(bottom, top, t);
            // a soft glow low in the sky, a little brighter towards the middle of the screen (one exp: they cost)
            float cx = fragCoord.x * screenScale.x - 0.5;
            float glow = exp(-cx * cx * 3.0 - abs(t - 0.3) * 4.0);
            return c + vec3(0.06, 0.05, 0.03) * glow;
        }
        """;

    /// <summary>Breaks the 8-bit banding of long gradients: interleaved gradient noise, a sine-free hash.</summary>
    private const string Dither = """

        float dither(vec2 p)
        {
            return (fract(52.9829189 * fract(dot(p, vec2(0.06711056, 0.00583715)))) - 0.5) / 255.0;
        }
        """;

    public const string BackgroundVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The sky: its colour comes in the vertices, only the dither is per pixel.</summary>
    public const string BackgroundFragment = "#version 330\n" + Dither + """

        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor.rgb + dither(gl_FragCoord.xy), 1.0);
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lighting program for one surface pattern, with or without fog. One program per pattern rather than a
    /// branch on a uniform: a CPU rasteriser runs both sides of every branch for every pixel, so each object paid for
    /// all the patterns. Most of the level stands nearer than the fog starts, and there the fog adds exactly nothing.
    /// </summary>
    public static string LitFragment(int pattern, bool fog) =>
        "#version 330\n#define PATTERN " + pattern.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        "\n#define FOG " + (fog ? "1" : "0") + "\n" + Gradient + Dither + LitBody;

    private const string LitBody = """

        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        uniform vec4 colDiffuse;
        uniform vec4 patternColor;    // PATTERN: 0 none, 1 stripes, 2 checker, 3 glass, 4 water, 5 dots
        uniform float emission;
        uniform vec3 viewPos;
        uniform vec3 lightDir;        // towards the light
        uniform vec3 fogRange;        // start, end, strength
        uniform float time;
        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-6);
            vec3 base = colDiffuse.rgb;
            float alpha = colDiffuse.a;
            float ndv = clamp(dot(n, v), 0.0, 1.0);
            float rim = 1.0 - ndv;

        #if PATTERN == 1
            {
                // diagonal warning stripes, antialiased
                float s = (fragPos.x + fragPos.y) * 2.2;
                float w = fwidth(s) * 0.75 + 0.001;
                float d = abs(fract(s) - 0.5);
                float m = smoothstep(0.25 - w, 0.25 + w, d);
                base = mix(base, patternColor.rgb, m);
            }
        #elif PATTERN == 2
            {
                vec3 q = floor(fragPos + vec3(0.0005));
                float m = mod(q.x + q.y + q.z, 2.0);
                base = mix(base, patternColor.rgb, m * 0.6);
            }
        #elif PATTERN == 5
            {
                // a grid of round dots, antialiased
                vec2 c = fract(fragPos.xy * 2.4) - 0.5;
                float d = length(c);
                float w = fwidth(d) * 0.75 + 0.001;
                float m = 1.0 - smoothstep(0.24 - w, 0.24 + w, d);
                base = mix(base, patternColor.rgb, m);
            }
        #elif PATTERN == 4
            {
                float w1 = sin(fragPos.x * 1.7 + time * 1.3) * 0.5 + 0.5;
                float w2 = sin(fragPos.x * 0.9 - fragPos.z * 1.3 - time * 0.8) * 0.5 + 0.5;
                float s2 = w1 * w2 * w1 * w2;
                float sparkle = s2 * s2 * s2;   // the sixth power
                base = mix(base, patternColor.rgb, sparkle * 0.55 + rim * 0.25);
                alpha = mix(alpha, 1.0, rim * 0.35);
            }
        #endif

            // key light from the upper left, hemisphere ambient at about 40 %
            float ndl = dot(n, lightDir);
            float diffuse = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);  // a little wrap keeps the shadow side soft
            vec3 ambient = mix(vec3(0.46, 0.42, 0.40), vec3(0.42, 0.46, 0.52), n.y * 0.5 + 0.5);
            vec3 h = normalize(lightDir + v);
            float nh = max(dot(n, h), 0.0);
            nh *= nh; nh *= nh; nh *= nh; nh *= nh; nh *= nh;   // the 32nd power by squaring: pow is a log and an exp
            float specular = nh * 0.18;
            vec3 lit = base * (ambient + vec3(1.0, 0.97, 0.92) * 0.6 * diffuse) + vec3(specular);
            // a darker edge tone of the same hue on faces turned away from the camera
            lit *= mix(1.0, 0.78, rim * rim);

        #if PATTERN == 3
            {
                // glass: faint body, bright rim and a sheen from the key light
                float fres = rim * rim;
                lit = mix(base * 1.05, patternColor.rgb, fres * 0.8) + vec3(specular * 2.0);
                alpha = clamp(alpha * 0.35 + fres * 0.6 + specular, 0.0, 1.0);
            }
        #endif

            lit = mix(lit, base * 1.15, clamp(emission, 0.0, 1.0));

        #if FOG
            float fog = smoothstep(fogRange.x, fogRange.y, dist) * fogRange.z;
            vec3 sky = skyColor(gl_FragCoord.xy);
            lit = mix(lit, sky, fog);
        #endif
            finalColor = vec4(lit + dither(gl_FragCoord.xy), alpha);
        }
        """;

    /// <summary>
    /// Edge smoothing after the 3D pass where there is no multisampling: finds the local edge direction from the
    /// luminance of the four diagonal neighbours and blends the pixel with two taps far along it, keeping the result
    /// inside the neighbourhood. A CPU rasteriser runs the whole program for every pixel, early exit or not, and a
    /// filtered tap costs it about three plain ones: each far tap is two plain ones, blended across the edge only
    /// (along an edge the picture hardly changes, so the nearest texel there does).
    /// </summary>
    public const string SmoothFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform ivec2 last;   // the texture's last texel
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        // the picture d texels away: nearest along the edge, linear across it
        vec3 tap(ivec2 p, vec2 d)
        {
            bool shallow = abs(d.x) >= abs(d.y);
            vec2 base = shallow ? vec2(floor(d.x + 0.5), floor(d.y)) : vec2(floor(d.x), floor(d.y + 0.5));
            float f = shallow ? d.y - base.y : d.x - base.x;
            ivec2 q = p + ivec2(base);
            ivec2 across = shallow ? ivec2(0, 1) : ivec2(1, 0);
            vec3 a = texelFetch(texture0, clamp(q, ivec2(0), last), 0).rgb;
            vec3 b = texelFetch(texture0, clamp(q + across, ivec2(0), last), 0).rgb;
            return mix(a, b, f);
        }

        void main()
        {
            // the texture is the screen's size and lies on it texel for pixel
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb;
            vec3 ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb;
            vec3 sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb;
            vec3 se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb;
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se), lm = luma(m);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.04, hi * 0.1)) { finalColor = vec4(m, 1.0); return; }

            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            // in texels, up to four each way
            vec2 d = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * 0.5;

            vec3 b = 0.5 * m + 0.25 * (tap(p, -d) + tap(p, d));
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? m : b, 1.0);
        }
        """;
}
