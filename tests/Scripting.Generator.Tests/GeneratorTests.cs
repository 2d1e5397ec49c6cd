using System.Collections.Immutable;
using GameHost.Scripting.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace GameHost.Scripting.Generator.Tests;

public class GeneratorTests
{
    private static readonly MetadataReference[] s_references = AppDomain.CurrentDomain.GetAssemblies()
        .Concat([typeof(global::Scripting.ScriptEnv).Assembly, typeof(global::Engine.Color).Assembly])
        .Where(a => !a.IsDynamic && a.Location.Length > 0)
        .Distinct()
        .Select(a => (MetadataReference)MetadataReference.CreateFromFile(a.Location))
        .ToArray();

    private static (ImmutableArray<Diagnostic> Generator, ImmutableArray<Diagnostic> Compile, Dictionary<string, string> Sources) Run(string source)
    {
        var compilation = CSharpCompilation.Create("Sample",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            s_references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new ScriptExportGenerator());
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        var sources = driver.GetRunResult().Results.SelectMany(r => r.GeneratedSources).ToDictionary(s => s.HintName, s => s.SourceText.ToString());
        var compileErrors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray();
        return (diagnostics, compileErrors, sources);
    }

    public static TheoryData<string, string, string[]> Cases => new()
    {
        {
            "constructors, overloads, out parameters and constants",
            """
            using Scripting;
            namespace Game;
            [ScriptExport] public class Sock {
                public const int ON_OPEN = 1;
                public Sock(System.Action? f) { }
                public bool Get(int i, out float x, out float y) { x = y = 0; return true; }
                public void Send(int a) { } public void Send(string s, int a = 2) { }
                public int Count { get; set; }
            }
            """,
            ["Game_Sock_Reg.g.cs:b.Constructor(&__Ctor);", "Game_Sock_Reg.g.cs:InvalidConstructorArguments(L, \"Game.Sock\")", "Game_Sock_Reg.g.cs:b.Method(\"Get\", &__M_Get);",
             "Game_Sock_Reg.g.cs:b.Method(\"Send\", &__M_Send);", "Game_Sock_Reg.g.cs:b.Constant(\"ON_OPEN\", (long)1);",
             "Game_Sock_Reg.g.cs:InvalidArguments(L, \"Game.Sock\", \"Send\")", "Game_Sock_Reg.g.cs:b.Setter(\"Count\"", "InternalGlobals_Gen.g.cs:tr.AddClass(typeof(global::Game.Sock), \"Game\", \"Sock\"",
             "DelegateBridge_Wrap.g.cs:if (kind == typeof(global::System.Action))"]
        },
        {
            "namespace override, hidden members, statics and extension methods",
            """
            using Scripting;
            namespace Game.Util;
            public class Thing { }
            [ScriptExport("")] public static class LuaUtil {
                public static int Twice(this Thing t) => 2;
                [ScriptHidden] public static void Secret() { }
                public static string Name => "x";
            }
            """,
            ["InternalGlobals_Gen.g.cs:tr.AddClass(typeof(global::Game.Util.LuaUtil), \"\", \"LuaUtil\"",
             "InternalGlobals_Gen.g.cs:tr.AddExtension(typeof(global::Game.Util.Thing), LuaUtil_Reg.RegisterExtension_Twice);",
             "LuaUtil_Reg.g.cs:b.StaticGetter(\"Name\"", "!LuaUtil_Reg.g.cs:Secret", "ScriptAnnotations_Gen.g.cs:---@class LuaUtil"]
        },
        {
            "engine types listed at assembly level and packed values",
            """
            using Scripting;
            [assembly: ScriptExportType(typeof(Engine.Color), "Engine")]
            namespace Game;
            [ScriptExport] public class Mover {
                public System.Numerics.Vector3 Move(System.Numerics.Vector3 v, Engine.Ray r) => v;
                public System.Func<System.Numerics.Vector3>? Getter { get; set; }
            }
            """,
            ["InternalGlobals_Gen.g.cs:typeof(global::Engine.Color), \"Engine\", \"Color\"",
             "Game_Mover_Reg.g.cs:global::Scripting.PackedValue.TryRead(L, 3, out global::Engine.Ray a1)",
             "DelegateBridge_Wrap.g.cs:public global::System.Numerics.Vector3 __Gen_Delegate_Imp0()"]
        },
        {
            "members of listed types hidden by name",
            """
            using Scripting;
            [assembly: ScriptExportType(typeof(Engine.EngineLog), HiddenMembers = new[] { "SetSinks", "ErrorCount" })]
            """,
            ["Engine_EngineLog_Reg.g.cs:b.StaticMethod(\"Info\"", "!Engine_EngineLog_Reg.g.cs:SetSinks", "!Engine_EngineLog_Reg.g.cs:\"ErrorCount\"", "Engine_EngineLog_Reg.g.cs:\"ResetErrorCount\"",
             "!ScriptAnnotations_Gen.g.cs:SetSinks"]
        },
        {
            "delegate types declared in an exported class are bridged though no signature names them",
            """
            using Scripting;
            namespace Game;
            [ScriptExport] public class Sock2 { public delegate void Evt(int e, uint seq, byte[]? payload); internal delegate void Hidden(int e); }
            """,
            ["DelegateBridge_Wrap.g.cs:if (kind == typeof(global::Game.Sock2.Evt))", "DelegateBridge_Wrap.g.cs:public void __Gen_Delegate_Imp0(int p0, uint p1, byte[] p2)",
             "!DelegateBridge_Wrap.g.cs:Hidden"]
        },
        {
            "members that cannot cross are skipped with an informational diagnostic",
            """
            using Scripting;
            namespace Game;
            [ScriptExport] public unsafe class Odd {
                public void Generic<T>(T t) { }
                public void Pointer(int* p) { }
                public void Fine(int x) { }
            }
            """,
            ["GHS001:Game.Odd.Generic", "GHS001:Game.Odd.Pointer", "Game_Odd_Reg.g.cs:b.Method(\"Fine\"", "!Game_Odd_Reg.g.cs:\"Pointer\""]
        },
        {
            "generic and inaccessible types are errors and generate nothing for them",
            """
            using Scripting;
            namespace Game;
            [ScriptExport] public class Box<T> { }
            public class Outer { [ScriptExport] private class Hidden { } }
            """,
            ["GHS002:Game.Box<T>", "GHS003:Game.Outer.Hidden", "!Game_Box_Reg.g.cs:", "!Game_Hidden_Reg.g.cs:"]
        },
        {
            "two types with one script name",
            """
            using Scripting;
            namespace A { [ScriptExport("X")] public class Same { } }
            namespace B { [ScriptExport("X")] public class Same { } }
            """,
            ["GHS004:X.Same"]
        },
        {
            "members named like keywords",
            """
            using Scripting;
            namespace Game;
            [ScriptExport] public class Kw { public int @event { get; set; } public void @class(int @in) { } }
            """,
            ["Game_Kw_Reg.g.cs:self.@class(@in: a0)", "Game_Kw_Reg.g.cs:self.@event = value;"]
        },
        {
            "non-finite floating-point constants are named through their type",
            """
            using Scripting;
            namespace Game;
            [ScriptExport] public static class Limits {
                public const float Inf = float.PositiveInfinity, NegInf = float.NegativeInfinity, Big = float.MaxValue;
                public const double Nan = double.NaN, DNegInf = double.NegativeInfinity;
            }
            """,
            ["Game_Limits_Reg.g.cs:b.Constant(\"Inf\", global::System.Single.PositiveInfinity);",
             "Game_Limits_Reg.g.cs:b.Constant(\"NegInf\", global::System.Single.NegativeInfinity);",
             "Game_Limits_Reg.g.cs:b.Constant(\"Nan\", global::System.Double.NaN);",
             "Game_Limits_Reg.g.cs:b.Constant(\"DNegInf\", global::System.Double.NegativeInfinity);",
             "Game_Limits_Reg.g.cs:b.Constant(\"Big\", 3.4028235E+38f);"]
        },
        {
            "a compilation without exports generates nothing",
            "namespace Game; public class Plain { }",
            ["!InternalGlobals_Gen.g.cs:"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Generates_the_expected_members_and_diagnostics(string name, string source, string[] expectations)
    {
        var (diagnostics, compileErrors, sources) = Run(source);
        Assert.True(name.Length > 0);
        bool expectsErrors = expectations.Any(e => e.StartsWith("GHS002") || e.StartsWith("GHS003") || e.StartsWith("GHS004"));
        if (!expectsErrors) Assert.Empty(compileErrors);
        foreach (string expectation in expectations)
        {
            bool negate = expectation.StartsWith('!');
            string e = negate ? expectation[1..] : expectation;
            if (e.StartsWith("GHS"))
            {
                string id = e[..6], text = e[7..];
                Assert.Contains(diagnostics, d => d.Id == id && d.GetMessage().Contains(text));
                continue;
            }
            int colon = e.IndexOf(':');
            string file = e[..colon], text2 = e[(colon + 1)..];
            bool found = sources.TryGetValue(file, out string? code) && (text2.Length == 0 || code.Contains(text2));
            Assert.True(found != negate, $"{(negate ? "unexpected" : "missing")} in {file}: {text2}\n{(code ?? "(no file)")}");
        }
    }

    [Fact]
    public void Generated_files_are_marked_and_fully_qualified()
    {
        var (_, errors, sources) = Run("using Scripting; namespace Game; [ScriptExport] public class A { public void M(System.Action a) { } }");
        Assert.Empty(errors);
        Assert.All(sources.Values, s => Assert.StartsWith("// <auto-generated/>", s));
        Assert.All(sources.Values, s => Assert.DoesNotContain("using ", s));
    }

    [Fact]
    public void The_pipeline_caches_when_an_unrelated_file_changes()
    {
        var tree = CSharpSyntaxTree.ParseText("using Scripting; namespace Game; [ScriptExport] public class A { public int X { get; set; } }");
        var compilation = CSharpCompilation.Create("Sample", [tree], s_references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new ScriptExportGenerator().AsSourceGenerator()], driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        driver = driver.RunGenerators(compilation);
        driver = driver.RunGenerators(compilation.AddSyntaxTrees(CSharpSyntaxTree.ParseText("namespace Other; class B { }")));
        var outputs = driver.GetRunResult().Results[0].TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs);
        Assert.All(outputs, o => Assert.True(o.Reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, o.Reason.ToString()));
    }
}
