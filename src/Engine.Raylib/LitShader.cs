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
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;

        #ifdef FACE
        // Columns: left eye's centre (mesh space) and radius, the way it looks, then the right eye's.
        // A radius of 0 paints no eye.
        layout(location = 12) in mat4 instanceFace;
        // Each eye's white as seen along the figure's facing axis, in units of its radius (inside where
        // the length is under 1), and where its pupil's middle is in the same units.
        out vec4 eyeWhite;
        flat out vec4 eyeLook;

        vec2 eyeAt(vec3 p, vec4 centre)
        {
            // Only the face side of the head carries an eye.
            return centre.w > 0.0 && p.z * centre.z >= 0.0 ? (p.xy - centre.xy) / centre.w : vec2(8.0);
        }
        #endif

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
        #ifdef FACE
            if (bone == HEAD_BONE)
            {
                vec2 l = eyeAt(p, instanceFace[0]), r = eyeAt(p, instanceFace[2]);
                eyeWhite = vec4(l, r);
            }
            else
            {
                eyeWhite = vec4(8.0);
            }
            eyeLook = vec4(instanceFace[1].xy, instanceFace[3].xy);
        #endif
            if (bone > 0 && bone < HEAD_BONE)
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

    private const string FragmentSource = """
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

        #ifdef FACE
        in vec4 eyeWhite;
        flat in vec4 eyeLook;
        #endif

        void main()
        {
            vec4 albedo = colDiffuse * fragColor;
        #ifdef FACE
            // An eyeball sits part way into the head: what shows of it is a little smaller than the
            // ball, and its white darkens towards the edge as the ball turns away. The pupil is as
            // wide as the six-sided one of the small eye mesh is across its flats.
            float l = dot(eyeWhite.xy, eyeWhite.xy), r = dot(eyeWhite.zw, eyeWhite.zw);
            float w = min(l, r);
            if (w < SHOWN * SHOWN)
            {
                vec2 d = l < r ? eyeWhite.xy - eyeLook.xy : eyeWhite.zw - eyeLook.zw;
                albedo = vec4(dot(d, d) < PUPIL_RADIUS * PUPIL_RADIUS ? PUPIL_COLOR : vec3(1.0 - 0.3 * w), 1.0);
            }
        #endif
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
                float specular = pow(max(dot(n, h), 0.0), 36.0) * 0.22 * step(0.0, ndl);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.22;
                color = albedo.rgb * (ambient + sunColor * wrap * 0.85) + sunColor * specular + ambientSky * rim;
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

    private readonly int _emission, _unlit, _sunDir, _sunColor, _ambientSky, _ambientGround, _viewPos, _fogColor, _fogRange;

    /// <summary>
    /// With <paramref name="paintsEyes"/> the shader reads a second matrix a figure instance (its eyes)
    /// and paints them onto the head; figures drawn this way go through <see cref="DrawFigures"/>.
    /// </summary>
    public unsafe LitShader(bool paintsEyes = false)
    {
        PaintsEyes = paintsEyes;
        var pupil = MeshShapes.PupilColor;
        string inv = System.FormattableString.Invariant($"""
            #version 330
            {(paintsEyes ? "#define FACE" : "")}
            #define HEAD_BONE {MeshShapes.HeadBone}
            #define PUPIL_RADIUS {MathF.Sin(MeshShapes.PupilAngle) * 0.87f:0.0000}
            #define SHOWN 0.88
            #define PUPIL_COLOR vec3({pupil.R / 255f:0.000}, {pupil.G / 255f:0.000}, {pupil.B / 255f:0.000})

            """);
        Shader = LoadShaderFromMemory(inv + VertexSource, inv + FragmentSource);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile.");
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
        RaylibMaterial = LoadMaterialDefault();
        RaylibMaterial.Shader = Shader;
    }

    public Shader Shader { get; }

    public bool PaintsEyes { get; }

    /// <summary>A figure instance as <see cref="DrawFigures"/> sends it: placement (with the pose) and eyes.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    public struct FigureInstance
    {
        /// <summary>The raylib instance matrix as <see cref="DrawMeshInstanced"/> takes it.</summary>
        public Matrix4x4 Placement;
        public Vector4 LeftEye, LeftLook, RightEye, RightLook;
    }

    private const int InstanceLocation = 8, FaceLocation = 12, GlFloat = 0x1406;

    /// <summary>
    /// One instanced draw of <paramref name="mesh"/> with the current material, placements and
    /// painted eyes from <paramref name="items"/>.
    /// </summary>
    public unsafe void DrawFigures(Mesh mesh, FigureInstance[] items, int count)
    {
        if (!PaintsEyes) throw new InvalidOperationException("This shader does not paint eyes.");
        if (count == 0) return;
        // Raylib sends matrices column by column; the placement is kept the way raylib-cs stores it.
        for (int i = 0; i < count; i++) items[i].Placement = Matrix4x4.Transpose(items[i].Placement);
        Rlgl.EnableShader(Shader.Id);
        var c = RaylibMaterial.Maps[(int)MaterialMapIndex.Albedo].Color;
        var diffuse = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &diffuse, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniformMatrix(Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.EnableVertexArray(mesh.VaoId);
        uint vbo;
        fixed (FigureInstance* p = items) vbo = Rlgl.LoadVertexBuffer(p, count * sizeof(FigureInstance), false);
        int stride = sizeof(FigureInstance);
        for (uint k = 0; k < 8; k++)
        {
            uint loc = (uint)((k < 4 ? InstanceLocation : FaceLocation - 4) + k);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, stride, (int)k * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        // The mesh's vertex array is shared with raylib's own instanced draw, which knows nothing of the eyes.
        for (uint k = 0; k < 4; k++) Rlgl.DisableVertexAttribute(FaceLocation + k);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.DisableShader();
    }

    /// <summary>One raylib material; each batch sets its colour and the per-material uniforms before drawing.</summary>
    public Raylib_cs.Material RaylibMaterial;

    /// <summary>Scene-wide light, in raylib space.</summary>
    public void SetScene(RenderSettings render, Vector3 cameraPosition, Color fog)
    {
        SetVec3(_sunDir, Vector3.Normalize(Space.ToRaylib(render.SunDirection)));
        SetVec3(_sunColor, ToVec3(render.SunColor));
        SetVec3(_ambientSky, ToVec3(render.Ambient));
        SetVec3(_ambientGround, ToVec3(render.GroundAmbient));
        SetVec3(_viewPos, Space.ToRaylib(cameraPosition));
        SetVec3(_fogColor, ToVec3(fog));
        SetShaderValue(Shader, _fogRange, new Vector2(render.FogStart, render.FogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>Per material: colour (through the raylib material), emission, lit or not.</summary>
    public unsafe void SetMaterial(CrowdDrop.Engine.Material material)
    {
        RaylibMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Space.ToRaylib(material.Color);
        SetVec3(_emission, ToVec3(material.Emission));
        SetShaderValue(Shader, _unlit, material.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private void SetVec3(int loc, Vector3 v) => SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 ToVec3(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        // The material's maps were allocated by LoadMaterialDefault; unloading it also unloads the shader.
        UnloadMaterial(RaylibMaterial);
    }
}
