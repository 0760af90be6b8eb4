/*
 * Compiles one GLSL program and wraps it in a raylib material for batches to draw with. The
 * constructor looks up the uniform locations once. SetScene then writes the light, camera and fog
 * values, and SetMaterial writes what differs per batch, so both must run before the draws that
 * rely on them. Uniforms keep their value until overwritten: an emission or unlit flag carries
 * into the next batch unless SetMaterial runs again.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// The one shader every mesh is drawn with: instanced, lit by the sun and a sky/ground ambient,
/// with a soft specular and rim so low-poly shapes read as rounded, optional emission and haze.
/// Figures are posed here: the last row of each instance matrix (always 0, 0, 0, 1 for an
/// affine placement) carries the four limb angles, and each vertex names its bone in its first
/// texture coordinate.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// GLSL indexes by column first, so m[0][3] to m[3][3] is the bottom row. It must be put back
    /// to 0, 0, 0, 1 after the pose is read, or the limb angles would distort w. Adding 0.5 rounds
    /// the bone number, and bone 0 stays rigid. Bone 3 is a leg with side -1: it turns about
    /// (-0.06, -0.05, 0) by pose.x (swing) and pose.w (lift). Dividing the normal by the squared
    /// column lengths keeps it perpendicular under uneven scale; the 1e-8 floor covers an axis
    /// flattened to zero.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;

        mat3 rotX(float a) { float c = cos(a), s = sin(a); return mat3(1.0, 0.0, 0.0, 0.0, c, s, 0.0, -s, c); }
        mat3 rotZ(float a) { float c = cos(a), s = sin(a); return mat3(c, s, 0.0, -s, c, 0.0, 0.0, 0.0, 1.0); }

        void main()
        {
            mat4 m = instanceTransform;
            vec4 pose = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;

            vec3 p = vertexPosition;
            vec3 n = vertexNormal;
            int bone = int(vertexTexCoord.x + 0.5);
            if (bone > 0)
            {
                bool arm = bone <= 2;
                float side = (bone == 1 || bone == 3) ? -1.0 : 1.0;
                vec3 joint = arm ? vec3(0.13 * side, 0.2, 0.0) : vec3(0.06 * side, -0.05, 0.0);
                float swing = arm ? pose.y : pose.x;
                float lift = arm ? pose.z : pose.w;
                // Mirrored space: the turn about x changes sign, the one about z does not.
                mat3 r = rotZ(side * lift) * rotX(-side * swing);
                p = joint + r * (p - joint);
                n = r * n;
            }

            vec4 world = m * vec4(p, 1.0);
            mat3 nm = mat3(m);
            vec3 invScale2 = vec3(1.0 / max(dot(nm[0], nm[0]), 1e-8), 1.0 / max(dot(nm[1], nm[1]), 1e-8), 1.0 / max(dot(nm[2], nm[2]), 1e-8));
            fragNormal = normalize(nm * (n * invScale2));
            fragPosition = world.xyz;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Sunlight wraps past the edge of shadow: at ndl = 0 a surface still gets 0.3 / 1.3, about
    /// 0.23, and it reaches none at -0.3. The step term removes highlights from surfaces facing
    /// away from the sun. Back faces flip their normal, so both sides are lit. Emission is added
    /// before the haze, so glowing and unlit surfaces fade too. With fogRange (10, 30), a point 20
    /// away is half fog; an end not above the start skips the haze and its division.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;

        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        out vec4 finalColor;

        void main()
        {
            vec4 albedo = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 color;
            if (unlit > 0.5)
            {
                color = albedo.rgb;
            }
            else
            {
                vec3 l = -sunDir;
                float ndl = dot(n, l);
                float wrap = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(l + v);
                float spec = pow(max(dot(n, h), 0.0), 36.0) * 0.22 * step(0.0, ndl);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.22;
                color = albedo.rgb * (ambient + sunColor * wrap * 0.85) + sunColor * spec + ambientSky * rim;
            }
            color += emission;
            if (fogRange.y > fogRange.x)
            {
                float d = length(viewPos - fragPosition);
                color = mix(color, fogColor, clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0));
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>
    /// A name the GLSL compiler dropped has location -1, and writes to it are ignored.
    /// </summary>
    private readonly int _emission, _unlit, _sunDir, _sunColor, _ambientSky, _ambientGround, _viewPos, _fogColor, _fogRange;

    public unsafe LitShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile.");
        // This is a per-instance attribute, not a uniform, and instanced drawing takes its slot
        // from here. Locs is a pointer, so the copy of the struct in the material sees the change
        // too.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        _emission = GetShaderLocation(Shader, "emission");
        _unlit = GetShaderLocation(Shader, "unlit");
        _sunDir = GetShaderLocation(Shader, "sunDir");
        _sunColor = GetShaderLocation(Shader, "sunColor");
        _ambientSky = GetShaderLocation(Shader, "ambientSky");
        _ambientGround = GetShaderLocation(Shader, "ambientGround");
        _viewPos = GetShaderLocation(Shader, "viewPos");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogRange = GetShaderLocation(Shader, "fogRange");
        // The default material supplies the allocated maps; only its shader is replaced.
        RaylibMaterial = LoadMaterialDefault();
        RaylibMaterial.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>One raylib material; each batch sets its colour and the per-material uniforms before drawing.</summary>
    public Raylib_cs.Material RaylibMaterial;

    /// <summary>Scene-wide light, in raylib space.</summary>
    public void SetScene(RenderSettings render, Vector3 cameraPosition, Color fog)
    {
        // The shader's dot products expect unit length, and a zero direction would normalise to
        // NaN. The vector points the way the light travels; the shader negates it.
        SetVec3(_sunDir, Vector3.Normalize(Space.ToRaylib(render.SunDirection)));
        SetVec3(_sunColor, ToVec3(render.SunColor));
        SetVec3(_ambientSky, ToVec3(render.Ambient));
        SetVec3(_ambientGround, ToVec3(render.GroundAmbient));
        // Must be in the same space as fragPosition, or highlights, rim and haze distance go
        // wrong.
        SetVec3(_viewPos, Space.ToRaylib(cameraPosition));
        SetVec3(_fogColor, ToVec3(fog));
        SetShaderValue(Shader, _fogRange, new Vector2(render.FogStart, render.FogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>Per material: colour (through the raylib material), emission, lit or not.</summary>
    public unsafe void SetMaterial(CrowdDrop.Engine.Material material)
    {
        // raylib sends this colour as colDiffuse when the mesh is drawn, not now.
        RaylibMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Space.ToRaylib(material.Color);
        SetVec3(_emission, ToVec3(material.Emission));
        SetShaderValue(Shader, _unlit, material.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private void SetVec3(int loc, Vector3 v) => SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Alpha is dropped; only the albedo colour carries opacity.
    /// </summary>
    private static Vector3 ToVec3(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Call it once, while the window is still open, because the GL objects belong to its context.
    /// </summary>
    public void Dispose()
    {
        // The material's maps were allocated by LoadMaterialDefault; unloading it also unloads the shader.
        UnloadMaterial(RaylibMaterial);
    }
}
