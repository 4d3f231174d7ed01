using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Compiled GLSL programs per shader pass, made on first draw. A shader that fails to compile is reported once
/// with its name and drawn with the built-in one. Material properties reach the program as uniforms of the same name.
/// </summary>
internal sealed class ShaderPrograms
{
    sealed class Program
    {
        public Raylib_cs.Shader shader;
        public bool isDefault;
        public readonly Dictionary<string, int> locations = new();
        public int texelSizeLocation = -1;
    }

    readonly Dictionary<Engine.Shader, Program[]> _programs = new();
    Program? _default;

    Program? _current;

    /// <summary>GPU id of the program <see cref="Use"/> made current.</summary>
    public uint currentId => _current is { isDefault: false } p ? p.shader.Id : Rlgl.GetShaderIdDefault();

    /// <summary>Uniform and attribute locations of that program, indexed by <see cref="ShaderLocationIndex"/>.</summary>
    public unsafe int* currentLocations => _current is { isDefault: false } p ? p.shader.Locs : Rlgl.GetShaderLocsDefault();

    /// <summary>Makes the pass of the material's shader current with the material's properties; flushes pending geometry when it changes.</summary>
    public unsafe void Use(Material material, int pass, Texture? mainTexture)
    {
        Program program = Get(material.shader, pass);
        bool hasProperties = material.FloatProperties.Count > 0 || material.VectorProperties.Count > 0 || program.texelSizeLocation >= 0;
        if (ReferenceEquals(program, _current) && !hasProperties) return;
        Rlgl.DrawRenderBatchActive();
        _current = program;
        if (program.isDefault)
        {
            RL.EndShaderMode();
            return;
        }
        RL.BeginShaderMode(program.shader);
        if (!hasProperties) return;
        foreach (var (name, value) in material.FloatProperties)
        {
            int loc = Location(program, name);
            float v = value;
            if (loc >= 0) RL.SetShaderValue(program.shader, loc, &v, ShaderUniformDataType.Float);
        }
        foreach (var (name, value) in material.VectorProperties)
        {
            int loc = Location(program, name);
            Vector4 v = value;
            if (loc >= 0) RL.SetShaderValue(program.shader, loc, &v, ShaderUniformDataType.Vec4);
        }
        if (program.texelSizeLocation >= 0 && mainTexture is not null)
        {
            var texel = new Vector4(1f / mainTexture.width, 1f / mainTexture.height, mainTexture.width, mainTexture.height);
            RL.SetShaderValue(program.shader, program.texelSizeLocation, &texel, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>Back to Raylib's own program after drawing with a material's.</summary>
    public void Reset()
    {
        RL.EndShaderMode();
        _current = null;
    }

    Program Get(Engine.Shader shader, int pass)
    {
        if (!_programs.TryGetValue(shader, out Program[]? passes))
        {
            passes = new Program[shader.passCount];
            _programs[shader] = passes;
        }
        int p = Math.Clamp(pass, 0, passes.Length - 1);
        return passes[p] ??= Compile(shader, p);
    }

    Program Default() => _default ??= new Program { isDefault = true };

    Program Compile(Engine.Shader shader, int pass)
    {
        Raylib_cs.Shader compiled = RL.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSourceOf(pass));
        if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            Engine.Shader fallback = Engine.Shader.Fallback;
            Debug.LogError($"shader \"{shader.name}\" (pass {pass}) does not compile on this GPU (see the messages above); drawing with the built-in \"{fallback.name}\" instead");
            return ReferenceEquals(shader, fallback) ? Default() : Get(fallback, 0);
        }
        var program = new Program { shader = compiled };
        program.texelSizeLocation = RL.GetShaderLocation(compiled, "_MainTex_TexelSize");
        return program;
    }

    static int Location(Program program, string name)
    {
        if (!program.locations.TryGetValue(name, out int loc))
        {
            loc = RL.GetShaderLocation(program.shader, name);
            program.locations[name] = loc;
        }
        return loc;
    }

    public void Dispose()
    {
        // A shader that failed shares the fallback's program: unload each program once.
        var unloaded = new HashSet<Program>();
        foreach (Program[] passes in _programs.Values)
            foreach (Program? p in passes)
                if (p is { isDefault: false } && unloaded.Add(p)) RL.UnloadShader(p.shader);
        _programs.Clear();
    }
}
