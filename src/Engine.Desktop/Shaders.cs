namespace Engine.Desktop;

/// <summary>
/// The GLSL 330 programs, kept in code so a missing file can never stop the game from drawing.
/// Matrices arrive in the renderer's right-handed GL view space (the world's forward is flipped).
/// </summary>
internal static class Shaders
{
    // Software GL shades vertices on one thread and pixels on many, and there are far more pixels:
    // the vertex stage finds the world position and the shadow map's position, both of which move
    // linearly across a triangle, and the fog, which over a triangle's few units is as good as linear
    // (the haze starts tens of units away and changes by a fraction of a step over a triangle). It rides
    // in the shadow position's spare component, so a vertex carries no more values to each triangle's
    // set-up than before. The per-instance values are the same on every vertex, so they go to the
    // pixels flat, set once per triangle instead of interpolated per pixel.
    /// <summary>Per-instance values ride in the model matrix's unused bottom row: x = hit shine, y = 1 when the object ignores shadows.</summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        uniform mat4 lightVP;        // world to the shadow map's texture space
        uniform vec3 camPos;
        uniform vec3 fogDistance;    // distance fog = clamp(d * x + y); z = 1 / end, over which the height fog fades in
        uniform vec4 fogHeight;      // height fog = clamp(w - dot(p, xyz)); all zero when off
        out vec3 fragPos;
        out vec4 fragShadow;         // w: how much of the fog colour the point takes
        out vec4 fragColor;
        flat out vec2 fragExtra;
        void main()
        {
            mat4 m = MODEL;
            fragExtra = vec2(m[0][3], m[1][3]);
            vec3 world = mat3(m) * vertexPosition + m[3].xyz;
            fragPos = world;
            float d = length(camPos - world);
            float fog = clamp(d * fogDistance.x + fogDistance.y, 0.0, 1.0);
            float hf = clamp(fogHeight.w - dot(world, fogHeight.xyz), 0.0, 1.0) * clamp(d * fogDistance.z, 0.0, 1.0);
            fragShadow = vec4((lightVP * vec4(world, 1.0)).xyz, 1.0 - (1.0 - fog) * (1.0 - hf));
            fragColor = vertexColor;
            gl_Position = viewProj * vec4(world, 1.0);
        }
        """;

    // One fixed place for the per-instance matrix in every program: the instance divisor stays set in a
    // mesh's vertex array after an instanced draw, and must never land on another program's colours or normals.
    private const string InstanceAttribute = "layout(location = 9) in mat4 instanceTransform;";

    public const string LitVertexInstanced = "#version 330\n" + InstanceAttribute + "\n#define MODEL instanceTransform\n" + LitVertexBody;

    public const string LitVertexSingle = "#version 330\nuniform mat4 matModel;\nuniform vec2 drawExtra;\n#define MODEL (matModel + mat4(vec4(0,0,0,drawExtra.x), vec4(0,0,0,drawExtra.y), vec4(0), vec4(0)))\n" + LitVertexBody;

    /// <summary>
    /// The lit program with soft shadow edges (two filtered reads of the map per pixel) or harder ones
    /// (one); <paramref name="probe"/> other than <see cref="LitPassProbe.Off"/> leaves work out, to measure
    /// what it costs or, without the shadow reads, for materials that never receive shadows.
    /// </summary>
    public static string LitFragment(bool softShadows, LitPassProbe probe = LitPassProbe.Off) =>
        "#version 330\n#define SOFT " + (softShadows ? "1" : "0") + "\n#define FLAT " + (probe == LitPassProbe.FlatShading ? "1" : "0")
        + "\n#define NO_SHADOW_READS " + (probe == LitPassProbe.NoShadowReads ? "1" : "0") + "\n" + LitFragmentBody;

    // Software GL runs every branch of a shader for every pixel (only the results are masked), so the
    // program is straight-line, and what is the same for the whole draw is worked out on the CPU: the
    // uniforms are folded so that each pixel pays a multiply-add where it paid a division or a normalize.
    // The map is read through the depth-compare sampler, which compares and blends the 2×2 texels
    // round the point: one read gives an edge a ramp one texel wide, and two reads half a texel either
    // side along a diagonal widen it to about two, near what nine plain reads gave at a fraction of the cost.
    private const string LitFragmentBody = """
        in vec3 fragPos;
        in vec4 fragShadow;
        in vec4 fragColor;
        flat in vec2 fragExtra;
        uniform vec4 colDiffuse;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambientMid;     // the hemisphere's colour at the horizon, and half its change up to the sky
        uniform vec3 ambientHalf;
        uniform vec3 fogColor;
        uniform float shadowTexel;
        uniform sampler2DShadow shadowMap;
        uniform vec4 shineColor;
        out vec4 finalColor;

        float lit(float ndl)
        {
        #if NO_SHADOW_READS
            return 1.0;
        #else
            vec3 p = fragShadow.xyz;
            vec3 q = vec3(p.xy, p.z - mix(0.0035, 0.0008, ndl));
            // An explicit level: the map has only one, and the driver need not work it out per read.
        #if SOFT
            vec3 o = vec3(0.5 * shadowTexel, 0.5 * shadowTexel, 0.0);
            float s = 0.5 * (textureLod(shadowMap, q - o, 0.0) + textureLod(shadowMap, q + o, 0.0));
        #else
            float s = textureLod(shadowMap, q, 0.0);
        #endif
            bool inside = all(greaterThan(p.xy, vec2(0.0))) && all(lessThan(p, vec3(1.0)));
            return (inside && fragExtra.y < 0.5) ? s : 1.0;
        #endif
        }

        void main()
        {
        #if FLAT
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb, fragColor.a * colDiffuse.a);
            return;
        #endif
            // The face normal from screen-space derivatives: flat shading without splitting vertices.
            // Back faces are culled, so the visible side is the one that faces the camera; the screen's
            // right and up, carried onto any face seen from the front, turn the same way round for every
            // face, so one sign gives that side without asking the camera per pixel.
            vec3 n = -normalize(cross(dFdx(fragPos), dFdy(fragPos)));
            float ndl = max(dot(n, toSun), 0.0);
            vec3 hemi = ambientMid + ambientHalf * n.y;
            vec3 base = fragColor.rgb * colDiffuse.rgb;
            vec3 c = base * (hemi + sunColor * (ndl * lit(ndl)));
            c = mix(c, shineColor.rgb, clamp(fragExtra.x, 0.0, 1.0));
            c = mix(c, fogColor, fragShadow.w);
            finalColor = vec4(c, fragColor.a * colDiffuse.a);
        }
        """;

    // A picture of a stand-in from one side: the figure's points projected along a view looking down
    // onto the upright plane facing that view (see ImpostorFrames), a row of colours and a row of the
    // faces' directions in the figure's own axes, which the drawing program lights.
    public const string ImpostorBakeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform vec4 bakeFrame;      // left edge, width, bottom, height on the plane
        uniform float bakeDepth;
        uniform float bakeTan;
        uniform vec3 bakeRight;
        uniform vec3 bakeToCamera;
        out vec3 localPos;
        out vec4 fragColor;
        void main()
        {
            float away = -dot(vertexPosition, bakeToCamera);
            float up = vertexPosition.y + away * bakeTan;
            localPos = vertexPosition;
            fragColor = vertexColor;
            gl_Position = vec4((dot(vertexPosition, bakeRight) - bakeFrame.x) / bakeFrame.y * 2.0 - 1.0,
                (up - bakeFrame.z) / bakeFrame.w * 2.0 - 1.0, away / max(bakeDepth, 0.0001) * 0.999, 1.0);
        }
        """;

    public const string ImpostorBakeFragment = """
        #version 330
        in vec3 localPos;
        in vec4 fragColor;
        uniform vec3 bakeToCamera;
        uniform float bakeTan;
        uniform float bakeNormals;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(cross(dFdx(localPos), dFdy(localPos)));
            if (dot(n, bakeToCamera + vec3(0.0, bakeTan, 0.0)) < 0.0) n = -n;
            finalColor = bakeNormals > 0.5 ? vec4(n * 0.5 + 0.5, 1.0) : vec4(fragColor.rgb, 1.0);
        }
        """;

    // The figure's picture for the side the camera sees it from, on a quad standing on its axis. The
    // quad's depth is taken from a little nearer the camera, by the figure's depth range: the plane
    // passes through the figure's middle, and its lower edge would otherwise sink into the ground in
    // front of the feet it shows.
    private const string ImpostorVertexBody = """
        in vec3 vertexPosition;      // the quad's corner: x and y 0 or 1
        uniform mat4 viewProj;
        uniform vec3 camPos;
        uniform vec3 fogDistance;
        uniform vec4 fogHeight;
        uniform vec3 toSun;
        uniform vec4 impFrames[32];  // each side's left edge, width, bottom and height on its plane (the figure's units), row by row
        uniform float impDepth;      // how far the figure reaches in front of its plane
        uniform vec4 impCell;        // a cell's width and height, a picture's offset in its cell (shares of the atlas)
        uniform vec2 impPerUnit;     // the atlas's share for one of the figure's units, across and up
        out vec2 fragUV;
        out float fragFog;
        flat out vec2 fragExtra;
        flat out vec3 fragSun;       // the sun's and the sky's directions in the figure's own axes
        flat out vec3 fragUp;
        const float FRAMES = 16.0;
        const float TAU = 6.2831853;
        const float PARTING_TAN = 1.0;   // tan 45°: between the rows' 35° and 55°
        void main()
        {
            mat4 m = MODEL;
            fragExtra = vec2(m[0][3], m[1][3]);
            mat3 r = mat3(m);
            vec3 origin = m[3].xyz;
            float s2 = dot(r[1], r[1]);
            mat3 back = transpose(r);
            vec3 local = back * (camPos - origin);
            float k = mod(floor(atan(local.x, local.z) * (FRAMES / TAU) + 0.5), FRAMES);
            float row = local.y > length(local.xz) * PARTING_TAN ? 1.0 : 0.0;
            float a = k * (TAU / FRAMES);
            vec4 f = impFrames[int(k + row * FRAMES)];
            vec3 q = vec3(cos(a), 0.0, -sin(a)) * (f.x + vertexPosition.x * f.y) + vec3(0.0, f.z + vertexPosition.y * f.w, 0.0);
            vec3 world = r * q + origin;
            fragSun = normalize(back * toSun);
            fragUp = normalize(back[1]);
            fragUV = vec2(k * impCell.x + impCell.z, row * 2.0 * impCell.y + impCell.w) + vertexPosition.xy * f.yw * impPerUnit;
            float d = length(camPos - world);
            float fog = clamp(d * fogDistance.x + fogDistance.y, 0.0, 1.0);
            float hf = clamp(fogHeight.w - dot(world, fogHeight.xyz), 0.0, 1.0) * clamp(d * fogDistance.z, 0.0, 1.0);
            fragFog = 1.0 - (1.0 - fog) * (1.0 - hf);
            vec4 clip = viewProj * vec4(world, 1.0);
            vec4 nearer = viewProj * vec4(world + (camPos - world) * (impDepth * sqrt(s2) / max(d, 0.001)), 1.0);
            clip.z = nearer.z / nearer.w * clip.w;
            gl_Position = clip;
        }
        """;

    public const string ImpostorVertexInstanced = "#version 330\n" + InstanceAttribute + "\n#define MODEL instanceTransform\n" + ImpostorVertexBody;

    public const string ImpostorVertexSingle = "#version 330\nuniform mat4 matModel;\nuniform vec2 drawExtra;\n#define MODEL (matModel + mat4(vec4(0,0,0,drawExtra.x), vec4(0,0,0,drawExtra.y), vec4(0), vec4(0)))\n" + ImpostorVertexBody;

    // Lit like a mesh without the shadow map's reads; the pictures' texels are mixed with the empty
    // ones round them when filtered, so colour and direction are divided by the coverage they carry.
    public const string ImpostorFragment = """
        #version 330
        in vec2 fragUV;
        in float fragFog;
        flat in vec2 fragExtra;
        flat in vec3 fragSun;
        flat in vec3 fragUp;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 impCell;
        uniform vec3 sunColor;
        uniform vec3 ambientMid;
        uniform vec3 ambientHalf;
        uniform vec3 fogColor;
        uniform vec4 shineColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragUV);
            if (albedo.a < 0.5) discard;
            vec4 facing = texture(texture0, fragUV + vec2(0.0, impCell.y));
            vec3 n = normalize(facing.rgb / max(facing.a, 0.004) * 2.0 - 1.0);
            vec3 base = albedo.rgb / albedo.a * colDiffuse.rgb;
            float ndl = max(dot(n, fragSun), 0.0);
            vec3 c = base * (ambientMid + ambientHalf * dot(n, fragUp) + sunColor * ndl);
            c = mix(c, shineColor.rgb, clamp(fragExtra.x, 0.0, 1.0));
            c = mix(c, fogColor, fragFog);
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 9) in mat4 instanceTransform;
        uniform mat4 matView;
        uniform mat4 matProjection;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = matProjection * matView * m * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthVertexSingle = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        void main() { gl_Position = matProjection * matView * matModel * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // The screen quad's corners find where their rays meet the far plane; a point on that plane moves
    // linearly across the screen, so the pixels take it interpolated instead of each inverting the view.
    // What lies on the ground under objects, worked out per pixel instead of read from a texture (a
    // read costs software GL more than the few sums). A quad holds a mark, a blob shadow or both: the
    // mark's coordinates run from -1 to 1 across its reach, the blob's from -1 to 1 across the patch,
    // and which mark and how dark the shadow ride flat. The mark's edges are smoothed over a pixel.
    public const string GroundVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexExtra;         // the mark (0 none, 1 ring, 2 diamond), the shadow's darkness, the blob's coordinates
        uniform mat4 mvp;
        out vec2 fragMark;
        out vec2 fragBlob;
        out vec4 fragColor;
        flat out vec2 fragKind;
        void main()
        {
            fragMark = vertexTexCoord;
            fragBlob = vertexExtra.zw;
            fragColor = vertexColor;
            fragKind = vertexExtra.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The mark lies over its own shadow: alpha blending of the result over the ground gives
    // mark + shadow × (1 - mark) of cover, and the mark's colour where it covers.
    public static string GroundFragment(float blobCore, float ringReach, float ringHalf, float diamondReach, float diamondTip, float diamondHalf) => $$"""
        #version 330
        in vec2 fragMark;
        in vec2 fragBlob;
        in vec4 fragColor;
        flat in vec2 fragKind;
        out vec4 finalColor;
        void main()
        {
            float shade = (1.0 - clamp((length(fragBlob) - {{F(blobCore)}}) / {{F(1f - blobCore)}}, 0.0, 1.0)) * fragKind.y;
            float d = length(fragMark);
            // How far outside the mark's band the pixel lies, in the mark's radii.
            float ring = abs(d * {{F(ringReach)}} - 1.0) - {{F(ringHalf)}};
            float diamond = abs((abs(fragMark.x) + abs(fragMark.y)) * {{F(diamondReach)}} - {{F(diamondTip)}}) * 0.70710678 - {{F(diamondHalf)}};
            float edge = fragKind.x < 1.5 ? ring : diamond;
            float mark = clamp(0.5 - edge / max(fwidth(edge), 0.0001), 0.0, 1.0) * fragColor.a * step(0.5, fragKind.x);
            float cover = mark + shade * (1.0 - mark);
            finalColor = vec4(fragColor.rgb * (mark / max(cover, 0.0001)), cover);
        }
        """;

    private static string F(float v) => v.ToString("0.0######", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The sky sits at the far plane, so it is only shaded where nothing else was drawn.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 invViewProj;
        out vec3 farPoint;
        void main()
        {
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            vec4 far = invViewProj * vec4(p.xy / p.w, 1.0, 1.0);
            farPoint = far.xyz / far.w;
            gl_Position = vec4(p.xy, p.w, p.w);
        }
        """;

    /// <summary>
    /// One triangle over the whole output, made from the vertex number alone: no vertex buffer to
    /// fill, and no seam down the middle where two triangles would split the rasteriser's tiles.
    /// The picture's coordinates run from its bottom-left corner, as GL stores a drawn target.
    /// </summary>
    public const string ScreenVertex = """
        #version 330
        out vec2 fragTexCoord;
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            fragTexCoord = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 farPoint;
        uniform vec3 camPos;
        uniform vec4 topColor;
        uniform vec4 bottomColor;
        uniform vec3 skyUp;          // of unit length
        uniform float skyExp;
        out vec4 finalColor;
        void main()
        {
            float t = clamp(dot(normalize(farPoint - camPos), skyUp), 0.0, 1.0);
            finalColor = vec4(mix(bottomColor.rgb, topColor.rgb, pow(t, skyExp)), 1.0);
        }
        """;

    /// <summary>
    /// The screen triangle for the graded passes: the vignette's offset from the picture's centre (one
    /// at its corners, round on the screen whatever its shape) moves linearly across the screen, so the
    /// triangle's three corners work it out and the pixels take it interpolated.
    /// </summary>
    public const string GradeVertex = """
        #version 330
        uniform vec2 vignetteScale;
        out vec2 fragTexCoord;
        out vec2 vignetteAt;
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            fragTexCoord = p;
            vignetteAt = (p - 0.5) * vignetteScale;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    // Brightness, contrast, saturation, temperature and tint are all straight-line changes of the
    // colour, so they arrive as one matrix made once a frame (its last column the shift); the
    // vignette's edges arrive as a multiply-add of the distance from the centre, so a pixel pays no
    // division for what is the same over the whole picture.
    private const string PostGrade = """
        in vec2 vignetteAt;
        uniform mat4 colourMatrix;
        uniform vec2 vignetteRamp;   // the ramp's 0 to 1 = clamp(r * x + y)
        uniform float vignette;
        uniform vec4 vignetteColor;
        uniform vec2 screenSize;
        out vec4 finalColor;

        vec4 grade(vec3 c)
        {
            c = mat3(colourMatrix) * c + colourMatrix[3].xyz;
            float t = clamp(length(vignetteAt) * vignetteRamp.x + vignetteRamp.y, 0.0, 1.0);
            float v = t * t * (3.0 - 2.0 * t) * vignette;
            c = mix(c, vignetteColor.rgb, clamp(v, 0.0, 1.0) * vignetteColor.a);
            return vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    /// <summary>The colour pass stretching the scene over any output: one filtered read a pixel.</summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;

        """ + PostGrade + """

        void main()
        {
            finalColor = grade(texture(texture0, fragTexCoord).rgb);
        }
        """;

    /// <summary>
    /// The colour pass with edge smoothing, drawn at the scene's own size (one output pixel on each
    /// scene texel): the 3D view has no multisampling, so stair-steps along edges are blended along
    /// the edge direction found from the luma.
    /// </summary>
    public const string PostSmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;

        """ + PostGrade + """

        // Software GL runs both sides of a branch, so every pixel pays for every read: the
        // neighbours are whole texels, read without filtering, which costs far less per read.
        vec3 at(ivec2 p) { return texelFetch(texture0, clamp(p, ivec2(0), ivec2(screenSize) - 1), 0).rgb; }

        vec3 smoothEdges(vec2 uv)
        {
            vec2 px = 1.0 / screenSize;
            ivec2 ip = ivec2(gl_FragCoord.xy);
            const vec3 luma = vec3(0.299, 0.587, 0.114);
            vec3 m = at(ip);
            float lNW = dot(at(ip + ivec2(-1, -1)), luma);
            float lNE = dot(at(ip + ivec2(1, -1)), luma);
            float lSW = dot(at(ip + ivec2(-1, 1)), luma);
            float lSE = dot(at(ip + ivec2(1, 1)), luma);
            float lM = dot(m, luma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.03, lMax * 0.1)) return m;
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcpMin, -8.0, 8.0) * px;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = dot(b, luma);
            return (lB < lMin || lB > lMax) ? a : b;
        }

        void main()
        {
            finalColor = grade(smoothEdges(fragTexCoord));
        }
        """;

    /// <summary>A plain opaque copy, for the smoothed picture stretched over the window.</summary>
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;
}
