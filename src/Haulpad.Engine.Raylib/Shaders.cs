namespace Haulpad.Engine.Raylib;

/// <summary>GLSL 3.30 sources: the lit surface shader lit at each pixel and, for the cheaper qualities, at each
/// vertex (each with a per-instance variant), the sky, and the smoothing of the finished picture's edges.</summary>
internal static class Shaders
{
    // Shared lighting: half-Lambert wrap for soft shading, ambient, a light sky-ground tint by normal, and
    // exponential-squared fog towards the sky's fog colour.
    private const string Lighting = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform float unlit;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        vec4 shade(vec3 worldPos, vec3 normal, vec2 uv, vec4 vcol)
        {
            vec4 base = texture(texture0, uv * uvScale + uvOffset) * colDiffuse * vcol;
            vec3 n = normalize(normal);
            vec3 lit;
            if (unlit > 0.5) lit = base.rgb;
            else {
                float wrap = dot(n, -sunDir) * 0.5 + 0.5;
                float diff = wrap * wrap;
                float sky = n.y * 0.25 + 0.75;
                lit = base.rgb * (ambient * sky + sunColor * diff * 0.85);
            }
            float d = length(worldPos - viewPos);
            float fog = 1.0 - exp(-(fogDensity * d) * (fogDensity * d));
            return vec4(mix(lit, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUv = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // raylib feeds the per-instance matrix through the attribute bound at the model-matrix location.
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragUv = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = "#version 330\nin vec3 fragPos;\nin vec2 fragUv;\nin vec3 fragNormal;\nin vec4 fragColor;\nout vec4 finalColor;\n"
        + Lighting + "\nvoid main() { finalColor = shade(fragPos, fragNormal, fragUv, fragColor); }\n";

    // The sun's light on a surface of a normal, as the lit shader works it at each pixel: for the shaders that take it
    // at the vertices (the city's faces are flat, so the light is the same across each one).
    private const string SunLight = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float unlit;

        vec3 sunLight(vec3 normal)
        {
            vec3 n = normalize(normal);
            float wrap = dot(n, -sunDir) * 0.5 + 0.5;
            float sky = n.y * 0.25 + 0.75;
            return unlit > 0.5 ? vec3(1.0) : ambient * sky + sunColor * (wrap * wrap * 0.85);
        }
        """;

    // The light at the vertices; the fog still varies within a face (and the ground is a few faces kilometres wide),
    // so it is taken at each pixel.
    private const string VertexLighting = SunLight + """
        uniform vec3 viewPos;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragPos;

        void light(vec3 worldPos, vec3 normal, vec2 uv, vec4 vcol)
        {
            fragUv = uv * uvScale + uvOffset;
            fragColor = vcol;
            fragLight = sunLight(normal);
            fragPos = worldPos;
        }
        """;

    private const string VertexInputs = "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec3 vertexNormal;\nin vec4 vertexColor;\nuniform mat4 mvp;\n";

    // A static or single mesh lit at its vertices.
    public const string VertexLitVertex = VertexInputs + "uniform mat4 matModel;\nuniform mat4 matNormal;\n" + VertexLighting + """

        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            light(world, vec3(matNormal * vec4(vertexNormal, 0.0)), vertexTexCoord, vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitInstancedVertex = VertexInputs + "in mat4 instanceTransform;\n" + VertexLighting + """

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // The normal turned with the instance (exact for the turned and evenly scaled poses of moving things) rather
            // than through the inverse of its matrix at every vertex.
            light(world.xyz, mat3(instanceTransform) * vertexNormal, vertexTexCoord, vertexColor);
            gl_Position = mvp * world;
        }
        """;

    public const string VertexLitFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragPos;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            float f = fogDensity * length(fragPos - viewPos);
            finalColor = vec4(mix(base.rgb * fragLight, fogColor, 1.0 - exp(-f * f)), base.a);
        }
        """;

    // The standing scenery (walls, roofs, trees), opaque, with its fog at the vertices too: its faces are a few metres
    // to a few tens of metres across, over which the fog changes all but evenly, and each pixel is spared the distance
    // and the exponential (the ground, faces up to kilometres wide, keeps its fog at each pixel). The light, the
    // material's colour and the vertex's are one tint by then: a pixel takes its texel times the tint into the fog,
    // and a software renderer sets up and blends four values less for each triangle and pixel.
    public const string StandingVertex = VertexInputs + """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        uniform vec4 colDiffuse;
        uniform float fogDensity;
        out vec2 fragUv;
        out vec3 fragTint;
        out float fragFog;
        """ + SunLight + """

        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUv = vertexTexCoord * uvScale + uvOffset;
            fragTint = vertexColor.rgb * colDiffuse.rgb * sunLight(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float f = fogDensity * length(world - viewPos);
            fragFog = 1.0 - exp(-f * f);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string StandingFragment = """
        #version 330
        in vec2 fragUv;
        in vec3 fragTint;
        in float fragFog;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        void main()
        {
            finalColor = vec4(mix(texture(texture0, fragUv).rgb * fragTint, fogColor, fragFog), 1.0);
        }
        """;

    // The sky's colour in a direction: a gradient from horizon to top and to ground, and the sun's glow and disc.
    private const string SkyColour = """
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        vec3 skyColour(vec3 dir, float disc)
        {
            float h = dir.y;
            vec3 c = h >= 0.0 ? mix(skyHorizon, skyTop, pow(h, 0.6)) : mix(skyHorizon, skyGround, pow(-h, 0.4));
            float s = max(dot(dir, -sunDir), 0.0);
            return c + sunColor * (pow(s, 900.0) * 1.5 * disc + pow(s, 12.0) * 0.18);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPos;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = "#version 330\nin vec3 fragPos;\nout vec4 finalColor;\nuniform vec3 viewPos;\n" + SkyColour + """

        void main() { finalColor = vec4(skyColour(normalize(fragPos - viewPos), 1.0), 1.0); }
        """;

    // The cheaper qualities take the sky's colour at the corners of the sphere round the eye (its points are the
    // directions) and blend it across: the gradient reads the same, the sun's small disc is left out.
    public const string SkyVertexLitVertex = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nout vec3 fragSky;\n" + SkyColour + """

        void main()
        {
            fragSky = skyColour(normalize(vertexPosition), 0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyVertexLitFragment = "#version 330\nin vec3 fragSky;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(fragSky, 1.0); }\n";

    // Edge smoothing over the finished picture, for a window without multisampling, in two passes. The first copies
    // the picture and marks in each pixel's depth whether it lies on a step in brightness (nearest) or not (farthest);
    // the second is drawn behind the nearest only, so a software renderer skips the flat pixels before shading them.
    // A step is followed along its length both ways to where it ends: a pixel near the end of a stair's tread takes up
    // to half of its neighbour across the step, one in the middle of the tread nothing, so a shallow stair of pixels
    // reads as the slope it stands for. A pixel unlike all its neighbours (a thin line's corner) is blended towards
    // them by how much it stands out.
    private const string EdgeTest = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        // Whole texels only: a software renderer reads one where a filtered read takes four. Held inside the picture:
        // beyond its border there is nothing to read (a row of black would darken the border's pixels).
        ivec2 here, last;
        vec3 at(int x, int y) { return texelFetch(texture0, clamp(here + ivec2(x, y), ivec2(0), last), 0).rgb; }
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        // The pixel and its four neighbours, their brightness, and whether they differ enough to smooth.
        vec3 m, cn, cs, ce, cw; float lm, ln, ls, le, lw, hi, lo;
        bool onStep()
        {
            last = textureSize(texture0, 0) - 1;
            here = ivec2(fragTexCoord * vec2(last + 1));
            m = at(0, 0); cn = at(0, 1); cs = at(0, -1); ce = at(1, 0); cw = at(-1, 0);
            lm = luma(m); ln = luma(cn); ls = luma(cs); le = luma(ce); lw = luma(cw);
            hi = max(max(max(ln, ls), max(le, lw)), lm);
            lo = min(min(min(ln, ls), min(le, lw)), lm);
            return hi - lo >= max(0.0625, hi * 0.125);
        }

        """;

    public const string FindStepsFragment = EdgeTest + """
        void main()
        {
            bool step = onStep();
            finalColor = vec4(m, 1.0);
            gl_FragDepth = step ? 0.0 : 1.0;
        }
        """;

    public const string SmoothStepsFragment = EdgeTest + """
        const int Steps = 8;
        const int Stride[8] = int[8](1, 1, 2, 2, 2, 4, 8, 12);
        // The step's brightness k pixels along it, read on both its sides.
        float stepAt(ivec2 along, ivec2 across, int k)
        {
            ivec2 o = along * k;
            return 0.5 * (luma(at(o.x, o.y)) + luma(at(o.x + across.x, o.y + across.y)));
        }
        void main()
        {
            if (!onStep()) { finalColor = vec4(m, 1.0); return; }
            float range = hi - lo;
            float lne = luma(at(1, 1)), lnw = luma(at(-1, 1)), lse = luma(at(1, -1)), lsw = luma(at(-1, -1));
            // Which way the step runs: along x where the brightness changes most from row to row.
            float alongX = abs(lnw + lsw - 2.0 * lw) + 2.0 * abs(ln + ls - 2.0 * lm) + abs(lne + lse - 2.0 * le);
            float alongY = abs(lnw + lne - 2.0 * ln) + 2.0 * abs(lw + le - 2.0 * lm) + abs(lsw + lse - 2.0 * ls);
            bool horizontal = alongX >= alongY;
            float l1 = horizontal ? ls : lw, l2 = horizontal ? ln : le;
            float g1 = abs(l1 - lm), g2 = abs(l2 - lm);
            bool second = g2 >= g1;
            vec3 beyond = horizontal ? (second ? cn : cs) : (second ? ce : cw);
            ivec2 across = horizontal ? ivec2(0, second ? 1 : -1) : ivec2(second ? 1 : -1, 0);
            ivec2 along = horizontal ? ivec2(1, 0) : ivec2(0, 1);
            float stepLuma = 0.5 * (lm + (second ? l2 : l1));
            float enough = 0.25 * max(g1, g2);
            // Walk the step both ways to where it is no longer the same step.
            int p = 0, q = 0;
            float dp = 0.0, dq = 0.0;
            bool endP = false, endQ = false;
            for (int i = 0; i < Steps && !(endP && endQ); i++)
            {
                if (!endP) { p -= Stride[i]; dp = stepAt(along, across, p) - stepLuma; endP = abs(dp) >= enough; }
                if (!endQ) { q += Stride[i]; dq = stepAt(along, across, q) - stepLuma; endQ = abs(dq) >= enough; }
            }
            float toP = float(-p) - 0.5, toQ = float(q) - 0.5;
            bool nearerP = toP < toQ;
            // Only the side of the step that its nearer end turns towards takes the blend.
            bool turns = ((nearerP ? dp : dq) < 0.0) != (lm < stepLuma);
            float stepBlend = turns ? 0.5 - min(toP, toQ) / (toP + toQ) : 0.0;
            float lone = clamp(abs((2.0 * (ln + ls + le + lw) + lne + lnw + lse + lsw) / 12.0 - lm) / range, 0.0, 1.0);
            lone = smoothstep(0.0, 1.0, lone);
            finalColor = vec4(mix(m, beyond, max(stepBlend, lone * lone * 0.75)), 1.0);
        }
        """;
}
