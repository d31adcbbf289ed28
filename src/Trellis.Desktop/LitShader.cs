/*
 * Compiles two shader programs that share one fragment stage and differ in where the model
 * transform comes from: raylib's uniforms or a per-instance attribute. Each is wrapped in a raylib
 * material for drawing. SetLight writes to both programs and SetTiling to one; the values stay in
 * the program until set again, so they must be set before the draws that rely on them.
 * Construction and every call that reaches raylib need a live GL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Trellis.Desktop;

/// <summary>Our lit surface shader: one directional light plus ambient, textures with tiling; a plain and an instanced variant.</summary>
public sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// raylib finds mvp, matNormal, texture0, colDiffuse and the vertex attributes by these names,
    /// so renaming one cuts it off. Tiling is scale in xy and offset in zw: with (2, 2, 0.5, 0),
    /// coordinate (0.25, 0.5) becomes (1, 1).
    /// </summary>
    const string VertexPlain = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matNormal; uniform vec4 tiling;
        out vec2 fragTexCoord; out vec3 fragNormal; out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord * tiling.xy + tiling.zw;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp carries no per-instance part; instanceTransform places the vertex first. The
    /// inverse transpose keeps normals perpendicular under uneven scale: scaling x by 2 turns
    /// normal (1, 1, 0) into (0.5, 1, 0), and the fragment stage restores its length.
    /// </summary>
    const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp; uniform vec4 tiling;
        out vec2 fragTexCoord; out vec3 fragNormal; out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord * tiling.xy + tiling.zw;
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the way the light travels, hence the minus: light (0, -1, 0) on normal (0, 1, 0)
    /// gives d = 1. It is not normalized here, so its length scales the diffuse part. Back faces
    /// flip their normal and are lit from their own side.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord; in vec3 fragNormal; in vec4 fragColor;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambient;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float d = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(base.rgb * (ambient + lightColor * d), base.a);
        }
        """;

    public Shader Plain { get; }
    public Shader Instanced { get; }
    /// <summary>
    /// Fields rather than properties because Material is a struct: a property would hand out a
    /// copy, and changes to that copy would be lost.
    /// </summary>
    public Raylib_cs.Material PlainMaterial;
    public Raylib_cs.Material InstancedMaterial;
    /// <summary>
    /// Index 0 is the plain variant and 1 the instanced one, here and in the location arrays;
    /// SetTiling relies on this order.
    /// </summary>
    readonly Shader[] shaders = new Shader[2];
    readonly int[] tilingLoc = new int[2], lightDirLoc = new int[2], lightColorLoc = new int[2], ambientLoc = new int[2];

    public LitShader()
    {
        Plain = Raylib.LoadShaderFromMemory(VertexPlain, Fragment);
        var inst = Raylib.LoadShaderFromMemory(VertexInstanced, Fragment);
        // raylib feeds instance matrices to the attribute at the model-matrix slot.
        inst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(inst, "instanceTransform");
        Instanced = inst;
        // The default material brings a white texture and white diffuse colour, so an untextured
        // draw shows its plain colours.
        PlainMaterial = Raylib.LoadMaterialDefault();
        PlainMaterial.Shader = Plain;
        InstancedMaterial = Raylib.LoadMaterialDefault();
        InstancedMaterial.Shader = Instanced;
        shaders[0] = Plain;
        shaders[1] = Instanced;
        for (int i = 0; i < 2; i++)
        {
            tilingLoc[i] = Raylib.GetShaderLocation(shaders[i], "tiling");
            lightDirLoc[i] = Raylib.GetShaderLocation(shaders[i], "lightDir");
            lightColorLoc[i] = Raylib.GetShaderLocation(shaders[i], "lightColor");
            ambientLoc[i] = Raylib.GetShaderLocation(shaders[i], "ambient");
        }
    }

    public bool IsValid => Raylib.IsShaderValid(Plain) && Raylib.IsShaderValid(Instanced);

    /// <summary>
    /// Both programs get the same values, so plain and instanced objects are lit alike.
    /// </summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        for (int i = 0; i < 2; i++)
        {
            Raylib.SetShaderValue(shaders[i], lightDirLoc[i], &direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shaders[i], lightColorLoc[i], &color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shaders[i], ambientLoc[i], &ambient, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>
    /// Only the chosen variant changes. Before its first call the uniform is zero, which makes
    /// every vertex sample at (0, 0).
    /// </summary>
    public void SetTiling(bool instanced, Vector4 tiling)
    {
        int i = instanced ? 1 : 0;
        Raylib.SetShaderValue(instanced ? Instanced : Plain, tilingLoc[i], &tiling, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Both materials refer to these programs, so neither may be drawn with afterwards.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Plain);
        Raylib.UnloadShader(Instanced);
    }
}
