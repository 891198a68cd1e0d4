/*
 * Runs the field-table source generator in memory over one small source per case and checks three
 * results: the registration text it writes, the problems it reports and the compile errors left
 * once its code is added. Generate builds a compilation around the source and runs a generator
 * from Generator over it; the theory compares what comes back with the rows of Sources. The
 * generator is loaded from its own build output, so that project must already be built in the same
 * configuration.
 */
using System.Reflection;
using Engine;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Engine.Tests;

/// <summary>
/// The field-table generator over small sources, as the compiler runs it on each of our assemblies: what
/// it registers, that the code it writes compiles, and the build error for a field it cannot reach.
/// </summary>
public class FieldTableGeneratorTests
{
    static IIncrementalGenerator Generator()
    {
        // Built beside this project: generators/bin/<configuration>/netstandard2.0/Generators.dll.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Five parents up from tests/Engine.Tests/bin/<configuration>/<framework>: the
        // configuration, bin, Engine.Tests, tests, then the root. That makes output.Parent.Name
        // below the configuration, such as Debug.
        string root = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        string path = Path.Combine(root, "generators", "bin", output.Parent.Name, "netstandard2.0", "Generators.dll");
        var type = Assembly.LoadFrom(path).GetType("GreenWave.Generators.FieldTableGenerator", throwOnError: true)!;
        return (IIncrementalGenerator)Activator.CreateInstance(type)!;
    }

    static (string generated, List<string> problems, List<string> errors) Generate(string source)
    {
        // The runtime keeps its assembly paths in this value, joined by the path separator. Only
        // the base library is taken from it; the engine's assembly is added next, so that a source
        // can name Engine.Component.
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is var name && (name.StartsWith("System.") || name is "netstandard.dll" or "mscorlib.dll"));
        var references = platform.Append(typeof(Component).Assembly.Location).Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Sample", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        CSharpGeneratorDriver.Create(Generator()).RunGeneratorsAndUpdateCompilation(compilation, out var updated, out var diagnostics);
        // The first tree is the sample source itself. Left in, it would put the sample's own class
        // names, such as Hidden, into the text that is searched.
        string generated = string.Concat(updated.SyntaxTrees.Skip(1).Select(t => t.ToString()));
        var errors = updated.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()).ToList();
        return (generated, diagnostics.Select(d => d.Id + ": " + d.GetMessage()).ToList(), errors);
    }

    /// <summary>
    /// Each row holds a source, a text the generated code must contain (empty skips that check) and
    /// the one problem expected, or null for none.
    /// </summary>
    public static TheoryData<string, string, string?> Sources => new()
    {
        {
            "public sealed class Car : Engine.Component { Part _part; public Car() => _part.X = 1; internal struct Part { public int X; } }",
            "FieldTable.Register(typeof(global::Car)", null
        },
        {
            "public sealed class Car : Engine.Component { Part _part; public Car() => _part.X = 1; struct Part { public int X; } }",
            "", "GW0001: Car cannot be copied or saved: its field _part is of type Car.Part, which code outside the class cannot name; make that type internal"
        },
        {
            "public class Outer { sealed class Hidden : Engine.Component { public int X; } }",
            "", null
        },
        {
            "[System.Serializable] public class Box<T> { public T Value; } public sealed class Holder : Engine.Component { public Box<int> Boxed = new(); }",
            "FieldTable.Register(typeof(global::Box<int>), global::GreenWave.Generated.FieldsOfBox_1<int>.Table())", null
        },
    };

    [Theory, MemberData(nameof(Sources))]
    public void Registers_what_it_can_reach_and_refuses_a_field_it_cannot(string source, string registration, string? problem)
    {
        var (generated, problems, errors) = Generate(source);

        Assert.Equal(problem is null ? [] : [problem], problems);
        if (problem is null) Assert.Empty(errors);
        if (registration.Length > 0) Assert.Contains(registration, generated);
        // Hidden is private to Outer, so generated code could not name it. Unlike the unreachable
        // field type, it is left out without a problem.
        Assert.DoesNotContain("Hidden", generated);
    }
}
