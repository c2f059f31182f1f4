namespace Karst.Engine.Desktop;

/// <summary>
/// The lit shaders meshes draw with: a fixed light from above and the side, plus ambient light. One
/// draws a mesh alone (model-view-projection, normal matrix and tint as uniforms); the other draws many
/// copies of a mesh in one call, each copy's three read from the instance buffer
/// (<see cref="MeshInstancing"/>). Both light a pixel with the same fragment code.
/// </summary>
internal static class Shaders
{
    /// <summary>Attribute locations of the instance buffer: the model-view-projection matrix takes four, the normal matrix three.</summary>
    public const int InstanceTransformLocation = 8;
    public const int InstanceNormalLocation = 12;
    public const int InstanceColorLocation = 15;

    /// <summary>
    /// The attribute and uniform names are raylib's defaults, by which it finds their locations; a
    /// renamed one would no longer be filled in.
    /// </summary>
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

    public static readonly string LitInstancedVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = {{InstanceTransformLocation}}) in mat4 instanceMvp;
        layout(location = {{InstanceNormalLocation}}) in mat3 instanceNormal;
        layout(location = {{InstanceColorLocation}}) in vec4 instanceColor;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 colDiffuse;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(instanceNormal * vertexNormal);
            colDiffuse = instanceColor;
            gl_Position = instanceMvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = "#version 330\nuniform vec4 colDiffuse;\n" + LitFragmentBody;

    public const string LitInstancedFragment = "#version 330\nin vec4 colDiffuse;\n" + LitFragmentBody;

    private const string LitFragmentBody = """
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec3 toLight = normalize(vec3(0.35, 0.85, 0.4));
            float diffuse = max(dot(normalize(fragNormal), toLight), 0.0);
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.rgb * colDiffuse.rgb * (0.42 + 0.58 * diffuse), texel.a * colDiffuse.a);
        }
        """;
}
