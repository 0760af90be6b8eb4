/*
 * Builds one GLSL program in up to three variants (plain meshes, figures with painted eyes,
 * impostor quads) from two shared sources and a generated header of defines. The constructor
 * compiles it, looks up its uniforms and hangs it on a raylib material. SetScene then sets the
 * light, camera and haze, and SetMaterial the surface, both before the draw they are meant for, as
 * uniforms stay in the program until overwritten. Plain variants are drawn by raylib with
 * RaylibMaterial, while DrawFigures issues its own draw because each instance also carries eyes.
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
    /// The pose row holds leg swing, arm swing, arm lift and leg lift in that order, and is put
    /// back to 0, 0, 0, 1 before the matrix is used, or w would be wrong. Limbs 1 and 2 are arms, 3
    /// and 4 legs, and odd ones take side -1; impostor code 9 less 8 gives limb 1. Multiplying by
    /// invScale2 undoes the squared scale that a matrix with perpendicular columns leaves in
    /// normals and in directions brought back to mesh space. An impostor quad reaches one radius
    /// past both ends, so corner 2 sits at (1, length + 1).
    /// </summary>
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec3 fragNormal;
        #ifndef FACE
        out vec4 fragColor;
        #endif

        #ifdef FACE
        // Columns: left eye's centre (mesh space) and radius, the way it looks, then the right eye's.
        // A radius of 0 paints no eye.
        layout(location = 12) in mat4 instanceFace;
        uniform vec3 viewPos;
        // The way the camera looks: the impostor figure's quads lie square to it, so that a quad's
        // depth is the same all over and the parts of neighbours meet at the right depths.
        uniform vec3 viewForward;
        // Each eye seen from the camera, in units of its radius: across the picture (xy) and how far
        // the head's surface is towards the camera from the eyeball's centre (z); and the way the
        // eye looks in the same frame.
        out vec3 eyeLeft;
        out vec3 eyeRight;
        flat out vec3 lookLeft;
        flat out vec3 lookRight;

        // The impostor figure's part (1 the body, 2 to 5 the limbs, 6 the head), the quad's frame in the world (across,
        // along the part as seen, towards the camera), the pixel's place on it in the part's radii
        // (across, and along from its first end) and the part's seen length in radii; for the head,
        // each eye's centre from the head's centre in the frame and the head's radius, in eye radii.
        #ifdef IMPOSTOR
        flat out int impPart;
        out vec2 impAt;
        flat out float impLength;
        flat out vec3 impSide;
        flat out vec3 impUp;
        flat out vec3 impView;
        flat out vec3 eyeCentreLeft;
        flat out vec3 eyeCentreRight;
        flat out vec2 headInEye;
        #endif

        vec3 eyeAt(mat3 toView, vec3 p, vec4 eye)
        {
            return eye.w > 0.0 ? toView * (p - eye.xyz) / eye.w : vec3(8.0, 8.0, 0.0);
        }

        #ifdef IMPOSTOR
        vec3 eyeCentre(mat3 toView, vec4 eye)
        {
            return eye.w > 0.0 ? toView * (eye.xyz - HEAD_CENTRE) / eye.w : vec3(64.0, 64.0, 0.0);
        }
        #endif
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
            int limb = bone;
        #ifdef IMPOSTOR
            limb = bone - IMPOSTOR_FIRST;
        #endif
            mat3 turn = mat3(1.0);
            if (limb > 0 && limb < HEAD_BONE)
            {
                bool arm = limb <= 2;
                float side = (limb == 1 || limb == 3) ? -1.0 : 1.0;
                vec3 joint = arm ? vec3(0.13 * side, 0.2, 0.0) : vec3(0.06 * side, -0.05, 0.0);
                float swing = arm ? pose.y : pose.x;
                float lift = arm ? pose.z : pose.w;
                // Mirrored space: the turn about x changes sign, the one about z does not.
                turn = rotZ(side * lift) * rotX(-side * swing);
                p = joint + turn * (p - joint);
                n = turn * n;
            }

            mat3 nm = mat3(m);
            vec3 invScale2 = vec3(1.0 / max(dot(nm[0], nm[0]), 1e-8), 1.0 / max(dot(nm[1], nm[1]), 1e-8), 1.0 / max(dot(nm[2], nm[2]), 1e-8));
        #ifdef IMPOSTOR
            {
                // One quad of the impostor figure: a capsule from p to its other end (its joint stays,
                // the limb turns about it), or the head's ball, turned to face the camera and lifted
                // towards it by its radius, so that parts in front of others win the depth test.
                int part = bone - IMPOSTOR_FIRST;
                vec3 a = vertexPosition;
                vec3 b = a + turn * (vertexNormal - a);
                float scale = sqrt(dot(nm[1], nm[1]));
                float radius = vertexColor.r * IMPOSTOR_RADIUS_SCALE * scale;
                vec3 wa = (m * vec4(a, 1.0)).xyz;
                vec3 wb = (m * vec4(b, 1.0)).xyz;
                vec3 v;
                vec3 across;
                if (part == IMPOSTOR_HEAD)
                {
                    vec3 d = normalize(transpose(nm) * -viewForward * invScale2);
                    vec3 t1 = cross(vec3(0.0, 1.0, 0.0), d);
                    t1 = dot(t1, t1) > 1e-6 ? normalize(t1) : vec3(1.0, 0.0, 0.0);
                    mat3 toView = transpose(mat3(t1, cross(d, t1), d));
                    v = normalize(nm * d);
                    across = normalize(nm * t1);
                    eyeCentreLeft = eyeCentre(toView, instanceFace[0]);
                    eyeCentreRight = eyeCentre(toView, instanceFace[2]);
                    float headRadius = vertexColor.r * IMPOSTOR_RADIUS_SCALE;
                    headInEye = vec2(headRadius / max(instanceFace[0].w, 1e-6), headRadius / max(instanceFace[2].w, 1e-6));
                    lookLeft = toView * instanceFace[1].xyz;
                    lookRight = toView * instanceFace[3].xyz;
                }
                else
                {
                    eyeCentreLeft = vec3(0.0);
                    eyeCentreRight = vec3(0.0);
                    headInEye = vec2(0.0);
                    v = -viewForward;
                    across = cross(wb - wa, v);
                    // Seen end on, any side will do.
                    if (dot(across, across) < 1e-10) across = cross(nm[0], v);
                    across = normalize(across);
                    lookLeft = vec3(0.0);
                    lookRight = vec3(0.0);
                }
                vec3 up = cross(v, across);
                float len = max(dot(wb - wa, up), 0.0) / max(radius, 1e-6);
                int corner = int(vertexTexCoord.y + 0.5);
                vec2 at = vec2(corner == 1 || corner == 2 ? 1.0 : -1.0, corner >= 2 ? len + 1.0 : -1.0);
                vec3 onQuad = wa + (v + across * at.x + up * at.y) * radius;
                impPart = part + 1;
                impAt = at;
                impLength = len;
                impSide = across;
                impUp = up;
                impView = v;
                eyeLeft = vec3(8.0, 8.0, 0.0);
                eyeRight = eyeLeft;
                fragPosition = onQuad;
                fragNormal = v;
                gl_Position = mvp * vec4(onQuad, 1.0);
                return;
            }
        #endif
            vec4 world = m * vec4(p, 1.0);
            fragNormal = normalize(nm * (n * invScale2));
        #ifdef FACE
            if (bone == HEAD_BONE)
            {
                // A frame facing the camera from the head's middle, in mesh space: linear in the
                // position, so it is exact across each flat face of the head.
                vec3 head = (m * vec4(HEAD_CENTRE, 1.0)).xyz;
                vec3 d = normalize(transpose(nm) * (viewPos - head) * invScale2);
                vec3 t1 = cross(vec3(0.0, 1.0, 0.0), d);
                t1 = dot(t1, t1) > 1e-6 ? normalize(t1) : vec3(1.0, 0.0, 0.0);
                mat3 toView = transpose(mat3(t1, cross(d, t1), d));
                eyeLeft = eyeAt(toView, p, instanceFace[0]);
                eyeRight = eyeAt(toView, p, instanceFace[2]);
                lookLeft = toView * instanceFace[1].xyz;
                lookRight = toView * instanceFace[3].xyz;
            }
            else
            {
                eyeLeft = vec3(8.0, 8.0, 0.0);
                eyeRight = eyeLeft;
                lookLeft = vec3(0.0);
                lookRight = lookLeft;
            }
        #endif
            fragPosition = world.xyz;
        #ifndef FACE
            fragColor = vertexColor;
        #endif
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Eyes replace the albedo before lighting, so they are shaded with the head's normal. An eye
    /// of radius 0 on a meshed head arrives as (8, 8, 0), whose squared distance 128 fails the test
    /// against 1. On an impostor, pixels more than one radius from the part's axis are discarded,
    /// which rounds the quad into a capsule or ball. The wrapped sunlight fades to nothing at a
    /// cosine of -0.3 rather than 0, and still gives about 0.23 where the surface is edge-on to the
    /// sun. The specular is a 36th power, s32 times s4. Emission is added to unlit surfaces too,
    /// and haze is mixed in last.
    /// </summary>
    private const string FragmentSource = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        #ifdef FACE
        // Figures are white throughout: their colour is the material's, one input less to carry.
        const vec4 fragColor = vec4(1.0);
        #else
        in vec4 fragColor;
        #endif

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
        in vec3 eyeLeft;
        in vec3 eyeRight;
        flat in vec3 lookLeft;
        flat in vec3 lookRight;
        #ifdef IMPOSTOR
        flat in int impPart;
        in vec2 impAt;
        flat in float impLength;
        flat in vec3 impSide;
        flat in vec3 impUp;
        flat in vec3 impView;
        flat in vec3 eyeCentreLeft;
        flat in vec3 eyeCentreRight;
        flat in vec2 headInEye;
        #endif

        // The eyeball's point in front of this pixel, where it shows: it shows where its front is
        // nearer the camera than the head's surface here (the ball sits part way into the head).
        bool eyeShows(vec3 q, out vec3 ball)
        {
            float rr = dot(q.xy, q.xy);
            ball = vec3(q.xy, sqrt(max(1.0 - rr, 0.0)));
            return rr < 1.0 && q.z <= ball.z;
        }
        #endif

        void main()
        {
            vec4 albedo = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
        #ifdef FACE
            vec3 toLeft = eyeLeft;
            vec3 toRight = eyeRight;
        #ifdef IMPOSTOR
            {
                // The capsule's or ball's surface under this pixel: off the nearest point of its
                // axis by the pixel's place, bulging towards the camera.
                float along = impAt.y - clamp(impAt.y, 0.0, impLength);
                float off = impAt.x * impAt.x + along * along;
                if (off > 1.0) discard;
                float bulge = sqrt(1.0 - off);
                n = impSide * impAt.x + impUp * along + impView * bulge;
                if (impPart == IMPOSTOR_HEAD + 1)
                {
                    vec3 onHead = vec3(impAt.x, impAt.y, bulge);
                    toLeft = onHead * headInEye.x - eyeCentreLeft;
                    toRight = onHead * headInEye.y - eyeCentreRight;
                }
            }
        #endif
            vec3 ball;
            vec3 look = lookLeft;
            bool eye = eyeShows(toLeft, ball);
            if (!eye)
            {
                look = lookRight;
                eye = eyeShows(toRight, ball);
            }
            if (eye)
            {
                // The pupil is the ball's cap round the way it looks; the white darkens towards the
                // ball's edge as it turns away.
                albedo = vec4(dot(ball, look) > PUPIL_COS ? PUPIL_COLOR : vec3(0.7 + 0.3 * ball.z), 1.0);
            }
        #endif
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
                // Whole powers by multiplying: a software rasteriser makes pow() of a log and an
                // exponential for every pixel, and big close-up people are mostly pixels.
                float s1 = max(dot(n, h), 0.0);
                float s4 = s1 * s1; s4 *= s4;
                float s32 = s4 * s4; s32 *= s32; s32 *= s32;
                float specular = s32 * s4 * 0.22 * step(0.0, ndl);
                float r1 = 1.0 - max(dot(n, v), 0.0);
                float rim = r1 * r1 * r1 * 0.22;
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

    /// <summary>
    /// Uniform locations, looked up once in the constructor. A location is -1 when the compiled
    /// variant has no such active uniform, as with viewForward in the plain variant.
    /// </summary>
    private readonly int _emission, _unlit, _sunDir, _sunColor, _ambientSky, _ambientGround, _viewPos, _viewForward, _fogColor, _fogRange;

    /// <summary>
    /// With <paramref name="paintsEyes"/> the shader reads a second matrix a figure instance (its eyes)
    /// and paints them onto the head; figures drawn this way go through <see cref="DrawFigures"/>.
    /// With <paramref name="impostor"/> it draws <see cref="ImpostorFigure"/>'s quads (and paints eyes)
    /// instead of meshes.
    /// </summary>
    public unsafe LitShader(bool paintsEyes = false, bool impostor = false)
    {
        // The impostor code uses the eye inputs and viewForward, which the sources declare only
        // under FACE, so an impostor shader counts as painting eyes whatever the first argument
        // says.
        PaintsEyes = paintsEyes || impostor;
        // Its channels are bytes, and dividing them by 255 in the header gives the 0 to 1 range
        // GLSL colours use.
        var pupil = MeshShapes.PupilColor;
        // This header is put before both sources, so the stages agree on which inputs and outputs
        // exist, and #version has to stay its first line. Invariant formatting keeps the decimal
        // point a point; under a culture that writes 0,500 the comma would split the number in
        // GLSL. The head centre's z is negated to match the mirrored mesh space the vertices are
        // in. The pupil angle is passed as its cosine because the fragment shader compares it with
        // a dot product. The head's impostor number is 13 - 8 = 5, just after the four limbs.
        string inv = System.FormattableString.Invariant($"""
            #version 330
            {(paintsEyes || impostor ? "#define FACE" : "")}
            {(impostor ? "#define IMPOSTOR" : "")}
            #define HEAD_BONE {MeshShapes.HeadBone}
            #define HEAD_CENTRE vec3({MeshShapes.HeadCenter.X:0.000}, {MeshShapes.HeadCenter.Y:0.000}, {-MeshShapes.HeadCenter.Z:0.000})
            #define PUPIL_COS {MathF.Cos(MeshShapes.PupilAngle):0.0000}
            #define PUPIL_COLOR vec3({pupil.R / 255f:0.000}, {pupil.G / 255f:0.000}, {pupil.B / 255f:0.000})
            #define IMPOSTOR_FIRST {ImpostorFigure.FirstPart}
            #define IMPOSTOR_HEAD {ImpostorFigure.HeadPart - ImpostorFigure.FirstPart}
            #define IMPOSTOR_RADIUS_SCALE {ImpostorFigure.RadiusScale:0.000}

            """);
        // Compiling needs a current GL context, so an instance can only be built once the window
        // is open.
        Shader = LoadShaderFromMemory(inv + VertexSource, inv + FragmentSource);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile.");
        // Raylib's instanced draw looks in the model-matrix slot for the attribute that takes the
        // instance matrices, so the slot gets an attribute location here, not a uniform's. Shader
        // is a struct, but its Locs is a pointer, so this write reaches the table that the
        // material's copy uses as well.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        _emission = GetShaderLocation(Shader, "emission");
        _unlit = GetShaderLocation(Shader, "unlit");
        _sunDir = GetShaderLocation(Shader, "sunDir");
        _sunColor = GetShaderLocation(Shader, "sunColor");
        _ambientSky = GetShaderLocation(Shader, "ambientSky");
        _ambientGround = GetShaderLocation(Shader, "ambientGround");
        _viewPos = GetShaderLocation(Shader, "viewPos");
        _viewForward = GetShaderLocation(Shader, "viewForward");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogRange = GetShaderLocation(Shader, "fogRange");
        // The default material brings allocated maps. Its shader is then swapped for this one,
        // which makes the material the owner of the program from here on.
        RaylibMaterial = LoadMaterialDefault();
        RaylibMaterial.Shader = Shader;
    }

    /// <summary>
    /// The same program RaylibMaterial holds. It is released together with that material, so it
    /// must not be unloaded on its own.
    /// </summary>
    public Shader Shader { get; }

    /// <summary>
    /// True for the impostor variant too. It tells whether instances must come through DrawFigures,
    /// which supplies the eye matrix the shader reads at locations 12 to 15.
    /// </summary>
    public bool PaintsEyes { get; }


    /// <summary>A figure instance as <see cref="DrawFigures"/> sends it: placement (with the pose) and eyes.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    public struct FigureInstance
    {
        /// <summary>The raylib instance matrix as <see cref="DrawMeshInstanced"/> takes it.</summary>
        public Matrix4x4 Placement;
        /// <summary>
        /// These four vectors become the columns of instanceFace, so their order is fixed by the
        /// vertex shader. An eye holds its centre in mesh space in xyz and its radius in w. A look
        /// is a direction in mesh space, of which only xyz is read; it should have unit length,
        /// since its dot product is compared with the pupil's cosine.
        /// </summary>
        public Vector4 LeftEye, LeftLook, RightEye, RightLook;
    }

    /// <summary>
    /// The two locations must match the layout qualifiers in the vertex source. A mat4 attribute
    /// takes four consecutive locations, so placements fill 8 to 11 and faces 12 to 15. GlFloat is
    /// OpenGL's GL_FLOAT.
    /// </summary>
    private const int InstanceLocation = 8, FaceLocation = 12, GlFloat = 0x1406;

    /// <summary>
    /// One instanced draw of <paramref name="mesh"/> with the current material, placements and
    /// painted eyes from <paramref name="count"/> of <paramref name="items"/> from <paramref name="from"/>.
    /// </summary>
    public unsafe void DrawFigures(Mesh mesh, FigureInstance[] items, int from, int count)
    {
        // Without FACE the program has no inputs at locations 12 to 15, and the eyes sent there
        // would go unread.
        if (!PaintsEyes) throw new InvalidOperationException("This shader does not paint eyes.");
        // An empty batch has to stop here: taking the address of items[from] below would throw if
        // from were the array's length.
        if (count == 0) return;
        // Raylib sends matrices column by column; the placement is kept the way raylib-cs stores it.
        for (int i = from; i < from + count; i++) items[i].Placement = Matrix4x4.Transpose(items[i].Placement);
        // The transposing above was done in the caller's array, so these items must be filled
        // again before they are drawn a second time; another pass would turn the matrices back.
        // From here the method does by hand what raylib's instanced draw does for a plain mesh,
        // starting with the program that the uniform calls below act on.
        Rlgl.EnableShader(Shader.Id);
        // Reads back the colour SetMaterial stored in the albedo map, so SetMaterial has to run
        // before this draw.
        var c = RaylibMaterial.Maps[(int)MaterialMapIndex.Albedo].Color;
        // Raylib keeps colours as bytes and the shader wants 0 to 1, so a channel of 51 becomes
        // 0.2.
        var diffuse = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &diffuse, (int)ShaderUniformDataType.Vec4, 1);
        // Only view and projection are combined, because the model part comes with each instance.
        // Both are read from raylib's current state, so the call belongs inside the active 3D
        // camera mode. The modelview goes first, as raylib's multiply applies its left operand
        // first.
        Rlgl.SetUniformMatrix(Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        // Binding the mesh's array brings its vertex attributes and index buffer, and makes it
        // record the instance attributes set below.
        Rlgl.EnableVertexArray(mesh.VaoId);
        uint vbo;
        // The items are pinned only for the upload, which copies them into a GL buffer. That
        // buffer stays bound afterwards, and the attribute pointers below are taken relative to
        // it.
        fixed (FigureInstance* p = &items[from]) vbo = Rlgl.LoadVertexBuffer(p, count * sizeof(FigureInstance), false);
        // 128 bytes: a 64-byte matrix and four vectors of 16 bytes. The struct must keep that
        // layout, without other fields, for the offsets in the loop to hold.
        int stride = sizeof(FigureInstance);
        for (uint k = 0; k < 8; k++)
        {
            // Walks the eight vectors of an instance, the first four belonging to the placement
            // and the rest to the face. For k = 5 the location is 12 - 4 + 5 = 13 and the byte
            // offset 5 * 16 = 80, which is LeftLook.
            uint loc = (uint)((k < 4 ? InstanceLocation : FaceLocation - 4) + k);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, stride, (int)k * sizeof(Vector4));
            // A divisor of 1 advances the attribute once per instance; with 0 it would advance
            // with each vertex, and the figure would be torn apart.
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        // The count is in indices, three a triangle, so the impostor figure's 12 triangles give
        // 36. A null pointer means the indices come from the mesh's own bound index buffer, so the
        // mesh must have been uploaded with indices.
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        // The mesh's vertex array is shared with raylib's own instanced draw, which knows nothing of the eyes.
        for (uint k = 0; k < 4; k++) Rlgl.DisableVertexAttribute(FaceLocation + k);
        // Unbinding leaves later raylib draws from changing this mesh's attribute state by
        // accident.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        // The buffer lives for this one draw. GL lets a buffer be deleted once the draw that reads
        // it has been issued, and without this each call would leak one.
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.DisableShader();
    }

    /// <summary>One raylib material; each batch sets its colour and the per-material uniforms before drawing.</summary>
    public Raylib_cs.Material RaylibMaterial;

    /// <summary>Scene-wide light, in raylib space.</summary>
    public void SetScene(RenderSettings render, Vector3 cameraPosition, Vector3 cameraForward, Color fog)
    {
        // Skipped where the variant has no such uniform. The impostor shader uses the vector
        // directly as the quads' facing, so it must have unit length.
        if (_viewForward >= 0) SetVec3(_viewForward, Vector3.Normalize(Space.ToRaylib(cameraForward)));
        // This is the way the light travels; the fragment shader negates it to point at the sun.
        // It must not be zero, as normalising a zero vector gives NaN and would spoil every lit
        // pixel.
        SetVec3(_sunDir, Vector3.Normalize(Space.ToRaylib(render.SunDirection)));
        SetVec3(_sunColor, ToVec3(render.SunColor));
        SetVec3(_ambientSky, ToVec3(render.Ambient));
        SetVec3(_ambientGround, ToVec3(render.GroundAmbient));
        // Used for the specular, the rim and the haze distance, so it must be in the same raylib
        // space as the instance placements.
        SetVec3(_viewPos, Space.ToRaylib(cameraPosition));
        SetVec3(_fogColor, ToVec3(fog));
        // Haze grows linearly between the two distances: from 40 to 100, a pixel 70 away is half
        // fog colour. When the end is not beyond the start the shader leaves haze out, which also
        // avoids dividing by zero.
        SetShaderValue(Shader, _fogRange, new Vector2(render.FogStart, render.FogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>Per material: colour (through the raylib material), emission, lit or not.</summary>
    public unsafe void SetMaterial(CrowdDrop.Engine.Material material)
    {
        // Written through the maps pointer, so both raylib's draw and DrawFigures find it there.
        // The colour is not sent to the program until one of them draws, unlike the two uniforms
        // below, which are set at once.
        RaylibMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Space.ToRaylib(material.Color);
        SetVec3(_emission, ToVec3(material.Emission));
        // The shader has a float here and tests it against 0.5, so the flag is sent as 1 or 0.
        SetShaderValue(Shader, _unlit, material.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The uniform is set on this instance's program only; another variant in use needs its own
    /// SetScene and SetMaterial calls.
    /// </summary>
    private void SetVec3(int loc, Vector3 v) => SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Drops the alpha, since light, emission and fog are vec3 uniforms. The albedo keeps its alpha
    /// by going through the material's map instead.
    /// </summary>
    private static Vector3 ToVec3(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Has to run while the GL context still exists, so before the window closes. Neither Shader
    /// nor RaylibMaterial may be used after it.
    /// </summary>
    public void Dispose()
    {
        // The material's maps were allocated by LoadMaterialDefault; unloading it also unloads the shader.
        UnloadMaterial(RaylibMaterial);
    }
}
