/*
 * Turns a C# snippet into a running Lua state. Generate compiles the snippet in memory with the
 * generator and records the diagnostics of both; Bind emits that output, loads the assembly, calls
 * its LuaBinder and starts the state; Eval then runs chunks in it. Tests about refused types or
 * members look at the result of Generate, and tests of behaviour go through Bind.
 */
using System.Collections.Immutable;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Velstra.Lua.Generator.Tests;

/// <summary>Runs the generator on a source snippet, compiles the result and loads it with a state bound to its bindings.</summary>
static class GeneratorHarness
{
    /// <summary>
    /// The runtime lists the paths of its assemblies in this one string, joined by the path
    /// separator. The list is built once and shared by all snippets.
    /// </summary>
    static readonly ImmutableArray<MetadataReference> s_references =
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(path => MetadataReference.CreateFromFile(path)),
        MetadataReference.CreateFromFile(typeof(LuaExportAttribute).Assembly.Location),
        MetadataReference.CreateFromFile(typeof(Engine.Vector3).Assembly.Location),
    ];

    /// <summary>
    /// Output already contains the generated sources, so it can be emitted as it is.
    /// </summary>
    public sealed record Run(ImmutableArray<Diagnostic> GeneratorDiagnostics, ImmutableArray<Diagnostic> CompileDiagnostics,
        IReadOnlyCollection<string> FileNames, Compilation Output);

    public static Run Generate(string source)
    {
        var parseOptions = new CSharpParseOptions(LanguageVersion.Latest);
        // A new name for each snippet keeps the assemblies loaded into this process apart.
        var compilation = CSharpCompilation.Create("Snippet" + Guid.NewGuid().ToString("N"),
            [CSharpSyntaxTree.ParseText(source, parseOptions, path: "Snippet.cs")],
            s_references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));
        // The driver gets the snippet's parse options, because Roslyn refuses to mix syntax trees
        // of different language versions in one compilation.
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new LuaBindingGenerator().AsSourceGenerator()],
            parseOptions: parseOptions);
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        var files = driver.GetRunResult().Results.Single().GeneratedSources.Select(s => s.HintName).ToList();
        // Severities rise from Hidden through Info and Warning to Error, so this keeps the last
        // two.
        var compile = output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning).ToImmutableArray();
        return new Run(diagnostics, compile, files, output);
    }

    /// <summary>
    /// Generates, compiles and loads the snippet, then makes a started state with its bindings registered. The
    /// compilation must be free of warnings.
    /// </summary>
    public static LuaState Bind(string source)
    {
        var run = Generate(source);
        Assert.True(run.CompileDiagnostics.IsEmpty, string.Join("\n", run.CompileDiagnostics));
        using var image = new MemoryStream();
        var emitted = run.Output.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        var assembly = Assembly.Load(image.ToArray());
        var binder = assembly.GetTypes().Single(t => t.Name == "LuaBinder");
        var state = new LuaState();
        // Bind is static, hence the null target; the bindings are registered before the state
        // starts.
        binder.GetMethod("Bind")!.Invoke(null, [state]);
        state.Start();
        return state;
    }

    /// <summary>Runs the chunk and returns the global "Out".</summary>
    public static object? Eval(this LuaState state, string chunk)
    {
        Assert.True(state.DoString(chunk), "the chunk failed: see the log");
        // The chunk has to set Out itself: globals outlive a chunk, so an old value would be
        // returned otherwise.
        return state["Out"];
    }
}
