/*
 * Holds the GLSL source of the two stages that WindowRenderer.Initialise compiles into the shader
 * for its meshes.
 */
namespace Karst.Engine.Desktop;

/// <summary>The lit shader meshes draw with: a fixed light from above and the side, plus ambient light.</summary>
internal static class Shaders
{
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

    /// <summary>
    /// Brightness is 0.42 for a face turned away from the light and 1.0 for one facing it; at 60
    /// degrees it is 0.42 + 0.58 * 0.5 = 0.71.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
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
