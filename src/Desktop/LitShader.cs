/*
 * Compiles one lit, fogged mesh shader in two variants, plain and instanced, which share a
 * fragment stage and are each held as a Program with its own raylib material. SetScene runs first
 * in every camera pass and sends light, eye and fog to both programs, converted to raylib space so
 * that the shaders work in that space alone. SetSurface and SetUnlit then run before each mesh or
 * group, and Program.Material goes to the draw call. The surface flags are cached per program, so
 * they must be changed through these methods only.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using Raylib_cs;

namespace GulpCity;

/// <summary>
/// The mesh shaders: a directional light with ambient, optional texture and vertex colour, distance fog.
/// The instanced variant takes each instance's matrix as an attribute with its colour packed into the
/// matrix's projective row (always 0, 0, 0, 1 for a placement), so one draw can carry many colours.
/// </summary>
sealed class LitShader : IDisposable
{
    /// <summary>
    /// Normals go through matNormal with w = 0, so translation cannot shift them.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// GLSL indexes a matrix as column, then row, so m[i][3] walks the bottom row where the caller
    /// packed the tint; it must be restored before m is used as a transform. The mvp here is
    /// applied to a position already in the world, so it must not contain a placement. Worked
    /// normal: with scale 2 on x, s2.x is 4, so the normal's x is divided by 4 and multiplied by 2,
    /// giving the needed factor 1/2.
    /// </summary>
    const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            // Columns are scaled orthogonal axes, so dividing by their squared lengths gives the inverse transpose.
            vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
            fragNormal = normalize(mat3(m) * (vertexNormal / max(s2, vec3(1e-12))));
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * tint;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// lightDir points the way the light travels, hence the minus sign. With ambient 0.3 and white
    /// light, a face turned to the light gets 0.3 + 0.7 = 1 and one turned away gets 0.3. fogRange
    /// holds start, end and an on/off factor: start 50 and end 150 give half fog at distance 100,
    /// and z = 0 gives none. Fog leaves alpha as it is.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform float unlit;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        uniform float textured;
        out vec4 finalColor;
        void main()
        {
            // Software GL pays for every texture fetch: untextured meshes skip it.
            vec4 base = colDiffuse * fragColor;
            if (textured > 0.5) base *= texture(texture0, fragTexCoord);
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 lit = base.rgb * (vec3(ambient) + (1.0 - ambient) * d * lightColor);
            vec3 rgb = mix(lit, base.rgb, unlit);
            float dist = length(fragPosition - viewPos);
            float fog = fogRange.z * clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;

    /// <summary>One shader program with its material and the uniform locations set per pass.</summary>
    public sealed class Program
    {
        readonly int lightDir, lightColor, ambient, unlit, viewPos, fogColor, fogRange, textured;
        /// <summary>
        /// Last values sent to the GPU; -1 matches neither 0 nor 1, so the next set is sent without
        /// fail.
        /// </summary>
        float currentUnlit = -1, currentTextured = -1;
        /// <summary>
        /// Id of raylib's default texture, read before SetSurface can replace it; it marks a mesh
        /// as untextured.
        /// </summary>
        readonly uint white;

        public Program(string vertex, bool instanced)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, Fragment);
            // After a failed compile raylib can hand back its default shader, which passes its own
            // validity check, so the id is compared as well.
            Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            if (Valid && instanced)
            {
                // raylib feeds instance matrices to the attribute at the model-matrix slot.
                int at = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
                // Locs is a pointer, so writing through the struct copy that the property returns
                // still changes the table the material uses.
                unsafe { Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = at; }
                Valid = at >= 0;
            }
            lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            ambient = Raylib.GetShaderLocation(Shader, "ambient");
            unlit = Raylib.GetShaderLocation(Shader, "unlit");
            viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            textured = Raylib.GetShaderLocation(Shader, "textured");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            unsafe { white = Material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id; }
        }

        public Shader Shader { get; }
        public bool Valid { get; }
        /// <summary>
        /// A field, not a property: Material is a struct, and the constructor assigns its Shader in
        /// place.
        /// </summary>
        public Material Material;

        public void SetScene(Vector3 dir, Vector3 light, float amb, Vector3 eye, Vector3 fog, Vector3 range)
        {
            Raylib.SetShaderValue(Shader, lightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, lightColor, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ambient, amb, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, fogRange, range, ShaderUniformDataType.Vec3);
            // Forgetting both flags makes each pass send them afresh; unlit goes out at once,
            // textured with the first SetSurface.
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

        /// <summary>
        /// The colour reaches the shader as colDiffuse when raylib draws with Material, so this
        /// must come before the draw call. Only the textured flag is sent here.
        /// </summary>
        public unsafe void SetSurface(Color color, Texture2D texture)
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            float t = texture.Id == white ? 0f : 1f;
            if (t == currentTextured) return;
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
        Plain = new Program(Vertex, instanced: false);
        Instanced = new Program(InstancedVertex, instanced: true);
        // Taken now because SetSurface later overwrites this slot with the texture of the mesh
        // being drawn.
        unsafe { WhiteTexture = Plain.Material.Maps[(int)MaterialMapIndex.Albedo].Texture; }
    }

    public Program Plain { get; }
    public Program Instanced { get; }
    /// <summary>False when the driver rejected the lit shader: raylib then draws with its default (unlit) one.</summary>
    public bool Valid => Plain.Valid;
    /// <summary>
    /// Needs the plain program too, so lit instanced groups are not mixed with singles drawn by the
    /// default shader.
    /// </summary>
    public bool CanInstance => Plain.Valid && Instanced.Valid;

    /// <summary>raylib's 1 × 1 white texture: untextured meshes sample it.</summary>
    public Texture2D WhiteTexture { get; }

    /// <summary>Per camera pass: light, fog and eye position, converted to raylib space.</summary>
    public void SetScene(Vector3 lightDirection, Rgba lightColor, float ambient, Vector3 eye, Rgba fogColor, float fogStart, float fogEnd, bool fog)
    {
        Vector3 dir = MathUtil.SafeNormalize(RaylibSpace.Point(lightDirection));
        // A zero direction would leave every face at ambient level, so the light then falls
        // straight down.
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var light = new Vector3(lightColor.R, lightColor.G, lightColor.B);
        var fogRgb = new Vector3(fogColor.R, fogColor.G, fogColor.B);
        var range = new Vector3(fogStart, fogEnd, fog ? 1f : 0f);
        // Above 1, the shader's factor (1 - ambient) would turn negative and darken the faces
        // turned to the light.
        float amb = Math.Clamp(ambient, 0f, 1f);
        Plain.SetScene(dir, light, amb, RaylibSpace.Point(eye), fogRgb, range);
        if (Instanced.Valid) Instanced.SetScene(dir, light, amb, RaylibSpace.Point(eye), fogRgb, range);
    }

    public void Dispose()
    {
        Plain.Unload();
        Instanced.Unload();
    }
}
