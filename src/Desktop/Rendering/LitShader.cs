using System.Numerics;
using GulpCity.Platform.Core;
using Raylib_cs;

namespace GulpCity.Desktop.Rendering;

/// <summary>
/// The mesh shaders: a directional light with ambient, optional texture and vertex colour, distance fog. The meshes are
/// low-poly and flat-coloured, so light and fog are worked out per vertex and the pixels only blend: the same look
/// for a fraction of a software rasteriser's time. Fog grows with view depth, which interpolates exactly across any
/// triangle (the ground's huge ones too) and puts the world's edge on a straight horizon, where the sky meets it.
/// The instanced variant takes each instance's matrix as an attribute with its colour packed into the matrix's
/// projective row (always 0, 0, 0, 1 for a placement), so one draw can carry many colours. The batch variant draws
/// merged city blocks, already in world space with their colours in the vertices. An untextured mesh goes through a
/// lean twin of its shader that passes no texture coordinate, and one whose every triangle has one normal and one
/// colour through a flat twin that does not interpolate the colour either: a software rasteriser pays for each value
/// passed, per triangle in its set-up and per pixel in its fill.
/// </summary>
sealed class LitShader : IDisposable
{
    const string Lighting = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec3 fogRange;
        float fogOf(vec3 world)
        {
            return fogRange.z * (dot(world - viewPos, viewDir) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001);
        }
        vec3 litOf(vec3 rgb, vec3 normal)
        {
            float d = max(dot(normal, -lightDir), 0.0);
            return rgb * (vec3(ambient) + (1.0 - ambient) * d * lightColor);
        }
        """;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFog;
        """ + Lighting + """
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 base = colDiffuse * vertexColor;
            fragColor = vec4(mix(litOf(base.rgb, n), base.rgb, unlit), base.a);
            fragFog = fogOf(world);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float unlit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFog;
        """ + Lighting + """
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            // Columns are scaled orthogonal axes, so dividing by their squared lengths gives the inverse transpose.
            vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
            vec3 n = normalize(mat3(m) * (vertexNormal / max(s2, vec3(1e-12))));
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec4 base = vertexColor * tint;
            fragColor = vec4(mix(litOf(base.rgb, n), base.rgb, unlit), base.a);
            fragFog = fogOf(world.xyz);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        out float fragFog;
        """ + Lighting + """
        void main()
        {
            fragColor = vec4(litOf(vertexColor.rgb, vertexNormal), vertexColor.a);
            fragFog = fogOf(vertexPosition);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A vertex shader's lean twin (no texture coordinate) or flat twin (its colour not interpolated either).</summary>
    internal static string Twin(string vertex, bool flat)
    {
        string lean = vertex.Replace("out vec2 fragTexCoord;", "", StringComparison.Ordinal)
            .Replace("fragTexCoord = vertexTexCoord;", "", StringComparison.Ordinal);
        if (!flat) return lean;
        string twin = lean.Replace("out vec4 fragColor;", "flat out vec4 fragColor;", StringComparison.Ordinal);
        return twin.Contains("flat out vec4 fragColor;", StringComparison.Ordinal) ? twin : throw new ArgumentException("No colour output to make flat.", nameof(vertex));
    }

    internal static IEnumerable<string> VertexSources => [Vertex, InstancedVertex, BatchVertex];

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform float textured;
        out vec4 finalColor;
        void main()
        {
            // Software GL pays for every texture fetch: untextured meshes skip it.
            vec4 c = fragColor;
            if (textured > 0.5) c *= texture(texture0, fragTexCoord);
            finalColor = vec4(mix(c.rgb, fogColor, clamp(fragFog, 0.0, 1.0)), c.a);
        }
        """;

    /// <summary>Colour and fog only: the merged blocks' and the lean twins'.</summary>
    const string LeanFragment = """
        #version 330
        in vec4 fragColor;
        in float fragFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fragColor.rgb, fogColor, clamp(fragFog, 0.0, 1.0)), fragColor.a);
        }
        """;

    static readonly string FlatFragment = LeanFragment.Replace("in vec4 fragColor;", "flat in vec4 fragColor;", StringComparison.Ordinal);

    /// <summary>One shader program with its material and the uniform locations set per pass.</summary>
    public sealed class Program
    {
        readonly int lightDir, lightColor, ambient, unlit, viewPos, viewDir, fogColor, fogRange, textured;
        float currentUnlit = -1, currentTextured = -1;
        readonly uint white;

        public Program(string vertex, string fragment, bool instanced, bool textures = true)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            if (Valid && instanced)
            {
                // raylib feeds instance matrices to the attribute at the model-matrix slot.
                int at = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
                unsafe { Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = at; }
                Valid = at >= 0;
            }
            lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            ambient = Raylib.GetShaderLocation(Shader, "ambient");
            unlit = Raylib.GetShaderLocation(Shader, "unlit");
            viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            viewDir = Raylib.GetShaderLocation(Shader, "viewDir");
            Mvp = Raylib.GetShaderLocation(Shader, "mvp");
            fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            textured = textures ? Raylib.GetShaderLocation(Shader, "textured") : -1;
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            unsafe { white = Material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id; }
        }

        public Shader Shader { get; }
        public int Mvp { get; }
        public bool Valid { get; }
        public Material Material;

        public void SetScene(Vector3 dir, Vector3 light, float amb, Vector3 eye, Vector3 forward, Vector3 fog, Vector3 range)
        {
            Raylib.SetShaderValue(Shader, viewDir, forward, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, lightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, lightColor, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ambient, amb, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, fogRange, range, ShaderUniformDataType.Vec3);
            currentUnlit = currentTextured = -1;
            SetUnlit(false);
        }

        public void SetUnlit(bool value)
        {
            float v = value ? 1f : 0f;
            if (v == currentUnlit) return;
            currentUnlit = v;
            Raylib.SetShaderValue(Shader, unlit, v, ShaderUniformDataType.Float);
        }

        public unsafe void SetSurface(Color color, Texture2D texture)
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            float t = texture.Id == white ? 0f : 1f;
            if (t == currentTextured || textured < 0) return;
            currentTextured = t;
            Raylib.SetShaderValue(Shader, textured, t, ShaderUniformDataType.Float);
        }

        public void Unload()
        {
            // The material's default texture belongs to raylib; only the shader is ours.
            if (Valid) Raylib.UnloadShader(Shader);
        }
    }

    public LitShader()
    {
        Plain = new Program(Vertex, Fragment, instanced: false);
        Instanced = new Program(InstancedVertex, Fragment, instanced: true);
        Batch = new Program(BatchVertex, LeanFragment, instanced: false);
        // A driver that refuses a twin gets the full program in its place.
        PlainLean = Fallback(new Program(Twin(Vertex, flat: false), LeanFragment, instanced: false, textures: false), Plain);
        InstancedLean = Fallback(new Program(Twin(InstancedVertex, flat: false), LeanFragment, instanced: true, textures: false), Instanced);
        PlainFlat = Fallback(new Program(Twin(Vertex, flat: true), FlatFragment, instanced: false, textures: false), PlainLean);
        InstancedFlat = Fallback(new Program(Twin(InstancedVertex, flat: true), FlatFragment, instanced: true, textures: false), InstancedLean);
        BatchFlat = Fallback(new Program(Twin(BatchVertex, flat: true), FlatFragment, instanced: false, textures: false), Batch);
        twins = new[] { PlainLean, InstancedLean, PlainFlat, InstancedFlat, BatchFlat }.Distinct().Where(p => p != Plain && p != Instanced && p != Batch).ToArray();
        unsafe { WhiteTexture = Plain.Material.Maps[(int)MaterialMapIndex.Albedo].Texture; }
    }

    public Program Plain { get; }
    public Program Instanced { get; }
    public Program Batch { get; }
    /// <summary>The lean twins, for untextured meshes.</summary>
    public Program PlainLean { get; }
    public Program InstancedLean { get; }
    /// <summary>The flat twins, for untextured meshes whose triangles each have one normal and one colour.</summary>
    public Program PlainFlat { get; }
    public Program InstancedFlat { get; }
    public Program BatchFlat { get; }

    static Program Fallback(Program twin, Program full)
    {
        if (twin.Valid && full.Valid) return twin;
        twin.Unload();
        return full;
    }

    /// <summary>The program for a mesh: its full one when textured, else its lean or flat twin.</summary>
    public Program For(bool instanced, bool textured, bool flat) =>
        textured ? (instanced ? Instanced : Plain)
        : flat ? (instanced ? InstancedFlat : PlainFlat)
        : instanced ? InstancedLean : PlainLean;

    /// <summary>The twins that are programs of their own (not a full one standing in).</summary>
    readonly Program[] twins;
    /// <summary>False when the driver rejected the lit shader: raylib then draws with its default (unlit) one.</summary>
    public bool Valid => Plain.Valid;
    public bool CanInstance => Plain.Valid && Instanced.Valid;
    public bool CanBatch => Plain.Valid && Batch.Valid;

    /// <summary>raylib's 1 × 1 white texture: untextured meshes sample it.</summary>
    public Texture2D WhiteTexture { get; }

    /// <summary>Per camera pass: light, fog and eye position, converted to raylib space.</summary>
    public void SetScene(Vector3 lightDirection, Rgba lightColor, float ambient, Vector3 eye, Vector3 forward, Rgba fogColor, float fogStart, float fogEnd, bool fog)
    {
        Vector3 dir = MathUtil.SafeNormalize(RaylibSpace.Point(lightDirection));
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var light = new Vector3(lightColor.R, lightColor.G, lightColor.B);
        var fogRgb = new Vector3(fogColor.R, fogColor.G, fogColor.B);
        var range = new Vector3(fogStart, fogEnd, fog ? 1f : 0f);
        float amb = Math.Clamp(ambient, 0f, 1f);
        Vector3 e = RaylibSpace.Point(eye), f = RaylibSpace.Point(forward);
        Plain.SetScene(dir, light, amb, e, f, fogRgb, range);
        if (Instanced.Valid) Instanced.SetScene(dir, light, amb, e, f, fogRgb, range);
        if (Batch.Valid) Batch.SetScene(dir, light, amb, e, f, fogRgb, range);
        foreach (var twin in twins) twin.SetScene(dir, light, amb, e, f, fogRgb, range);
    }

    public void Dispose()
    {
        Plain.Unload();
        Instanced.Unload();
        Batch.Unload();
        foreach (var twin in twins) twin.Unload();
    }
}
