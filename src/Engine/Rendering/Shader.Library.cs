// Shader as an asset (its GLSL sources) is in Assets/Kinds/Shader.cs.
namespace Engine;

/// <summary>Finding shaders by name: shader assets of loaded bundles first (the latest loaded wins), then the built-in ones.</summary>
public sealed partial class Shader
{
    internal const int DefaultRenderQueue = 3000;

    static readonly List<Shader> s_loaded = new();
    static readonly Dictionary<string, Shader> s_builtIn = new();

    readonly string[] _passes = [];

    /// <summary>A built-in shader: one vertex program and a fragment program per pass. Not listed with the loaded assets.</summary>
    Shader(string name, string vertexSource, string[] fragmentPasses)
    {
        this.name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentPasses[0];
        _passes = fragmentPasses;
        isBuiltIn = true;
    }

    /// <summary>The shader drawn with when a material names a shader nobody has: the built-in sprite shader.</summary>
    internal static Shader Fallback => Find(BuiltInShaders.SpriteDefault)!;

    public int passCount => _passes.Length > 0 ? _passes.Length : 1;

    /// <summary>Every shader here compiles for the window's GPU or falls back to the built-in one when drawn.</summary>
    public bool isSupported => true;

    public int renderQueue => DefaultRenderQueue;

    internal bool isBuiltIn { get; }

    /// <summary>Fragment source of a pass (the last pass for numbers past the end, as a one-pass shader has only pass 0).</summary>
    internal string FragmentSourceOf(int pass) => _passes.Length == 0 ? FragmentSource : _passes[Math.Clamp(pass, 0, _passes.Length - 1)];

    /// <summary>The shader with that name, or null. Main thread.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int i = s_loaded.Count - 1; i >= 0; i--)
        {
            Shader s = s_loaded[i];
            if (!IsAlive(s))
            {
                s_loaded.RemoveAt(i);
                continue;
            }
            if (s.name == name) return s;
        }
        if (s_builtIn.TryGetValue(name, out Shader? built)) return built;
        if (BuiltInShaders.Sources(name) is not { } sources) return null;
        built = new Shader(name, sources.vertex, sources.fragments);
        s_builtIn[name] = built;
        return built;
    }

    static void Register(Shader shader) => s_loaded.Add(shader);
}
