// Finding shaders by name and the built-in shaders are in Rendering/Shader.Library.cs.
namespace Engine;

/// <summary>A GLSL program: a vertex and a fragment source known by the shader's name.</summary>
public sealed partial class Shader : Object
{
    internal Shader(string name, string vertexSource, string fragmentSource)
    {
        this.name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Register(this);
    }

    internal string VertexSource { get; }

    internal string FragmentSource { get; }
}
