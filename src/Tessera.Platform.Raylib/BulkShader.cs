/*
 * Compiles one of two GLSL programs through rlgl and keeps its id with the locations of its two
 * uniforms, so that drawing code can set the matrix and the texture without looking names up
 * again. Load picks a source pair, passes it to the driver and builds an instance only from a
 * program that is usable. The instance then stands for that GL program until Unload; loading and
 * unloading both need a current GL context.
 */
using Raylib_cs;

namespace Tessera.Platform.Raylib;

/// <summary>
/// The shader of long triangle lists: the 2D batch's own, less its diffuse colour (always white there), and for
/// untinted lists less the vertex colour too. Attribute names are the window library's, so it binds them to the
/// slots the vertex buffer uses.
/// </summary>
internal sealed unsafe class BulkShader
{
    private const string TintedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string TintedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    private const string UntintedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string UntintedFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private BulkShader(uint id)
    {
        Id = id;
        Mvp = Location(id, "mvp");
        Texture = Location(id, "texture0");
    }

    public uint Id { get; }

    public int Mvp { get; }

    public int Texture { get; }

    public static BulkShader Load(bool tinted)
    {
        uint id;
        fixed (byte* vertex = Terminated(tinted ? TintedVertex : UntintedVertex))
        fixed (byte* fragment = Terminated(tinted ? TintedFragment : UntintedFragment))
        {
            id = Rlgl.LoadShaderCode((sbyte*)vertex, (sbyte*)fragment);
        }

        // When a stage does not compile, rlgl can answer with the id of its own default shader
        // instead of 0, so either value counts as failure.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The GL driver refused the " + (tinted ? "tinted" : "untinted") + " sprite shader.");
        }

        return new BulkShader(id);
    }

    public void Unload() => Rlgl.UnloadShaderProgram(Id);

    /// <summary>
    /// GL answers -1 for a name that is not an active uniform of the program.
    /// </summary>
    private static int Location(uint id, string name)
    {
        fixed (byte* p = Terminated(name))
        {
            return Rlgl.GetLocationUniform(id, (sbyte*)p);
        }
    }

    /// <summary>
    /// C reads up to a zero byte, which GetBytes does not add: "mvp" becomes four bytes, the last
    /// one 0.
    /// </summary>
    private static byte[] Terminated(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\0");
}
