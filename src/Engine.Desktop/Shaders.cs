namespace Karst.Engine.Desktop;

/// <summary>
/// The lit shaders meshes draw with: a fixed light from above and the side, plus ambient light. One
/// draws a mesh alone (model-view-projection, normal matrix and tint as uniforms); the other draws many
/// copies of a mesh in one call, each copy's three read from the instance buffer
/// (<see cref="MeshInstancing"/>), with a variant for copies on the white texture that samples none.
/// All light a pixel with the same fragment code.
/// </summary>
internal static class Shaders
{
    /// <summary>Attribute locations of the instance buffer: the model-view-projection matrix takes four, the normal matrix three.</summary>
    public const int InstanceTransformLocation = 8;
    public const int InstanceNormalLocation = 12;
    public const int InstanceColorLocation = 15;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The instanced vertex shader. With <paramref name="textured"/> false it passes no texture
    /// coordinates on, for copies drawn with the white texture (see <see cref="LitInstancedFragment"/>).
    /// The tint is the copy's own, the same at its three corners: passed flat, it is neither set up
    /// nor interpolated per triangle and pixel.
    /// </summary>
    public static string LitInstancedVertex(bool textured) => Textured(textured) + $$"""
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = {{InstanceTransformLocation}}) in mat4 instanceMvp;
        layout(location = {{InstanceNormalLocation}}) in mat3 instanceNormal;
        layout(location = {{InstanceColorLocation}}) in vec4 instanceColor;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        out vec3 fragNormal;
        flat out vec4 colDiffuse;
        void main()
        {
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
            fragNormal = normalize(instanceNormal * vertexNormal);
            colDiffuse = instanceColor;
            gl_Position = instanceMvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = "#version 330\n#define TEXTURED\nuniform vec4 colDiffuse;\n" + LitFragmentBody;

    /// <summary>
    /// The instanced fragment shader. With <paramref name="textured"/> false it samples no texture:
    /// the white texture's texel is exactly 1 in every channel, so the pixel is the same without it.
    /// </summary>
    public static string LitInstancedFragment(bool textured) => Textured(textured) + "flat in vec4 colDiffuse;\n" + LitFragmentBody;

    private static string Textured(bool textured) => textured ? "#version 330\n#define TEXTURED\n" : "#version 330\n";

    private const string LitFragmentBody = """
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        in vec3 fragNormal;
        out vec4 finalColor;
        void main()
        {
            vec3 toLight = normalize(vec3(0.35, 0.85, 0.4));
            float diffuse = max(dot(normalize(fragNormal), toLight), 0.0);
        #ifdef TEXTURED
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.rgb * colDiffuse.rgb * (0.42 + 0.58 * diffuse), texel.a * colDiffuse.a);
        #else
            finalColor = vec4(colDiffuse.rgb * (0.42 + 0.58 * diffuse), colDiffuse.a);
        #endif
        }
        """;
}
