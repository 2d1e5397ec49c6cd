using System.Collections.Immutable;
using GameHost.Scripting.Generator.Models;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace GameHost.Scripting.Generator
{
    /// <summary>
    /// Writes the script registration of every class marked [ScriptExport] or listed by
    /// [assembly: ScriptExportType], the delegate bridge for the delegate kinds in their signatures,
    /// the internal globals that install both, and the classes' Lua annotations.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class ScriptExportGenerator : IIncrementalGenerator
    {
        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            var marked = context.SyntaxProvider.ForAttributeWithMetadataName(
                ModelBuilder.ExportAttribute,
                static (node, _) => node is BaseTypeDeclarationSyntax,
                static (ctx, ct) => ModelBuilder.FromAttribute((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0], ctx.SemanticModel.Compilation, ct));

            var listed = context.CompilationProvider.Select(static (c, ct) => ModelBuilder.FromAssemblyList(c, ct));
            var referenced = context.CompilationProvider.Select(static (c, ct) => ModelBuilder.ReferencedDelegates(c, ct));
            var assembly = context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "Assembly");

            var all = marked.Collect().Combine(listed).Combine(referenced).Combine(assembly)
                .Select(static (x, _) => new ExportSet(
                    new EquatableArray<ClassModel>(x.Left.Left.Left),
                    x.Left.Left.Right,
                    x.Left.Right,
                    x.Right));

            context.RegisterSourceOutput(all, static (spc, set) => ExportExecutor.Execute(spc, set));
        }
    }

    /// <summary>Everything one compilation exports, as equatable data.</summary>
    internal sealed record ExportSet(
        EquatableArray<ClassModel> Marked,
        EquatableArray<ClassModel> Listed,
        EquatableArray<DelegateModel> ReferencedDelegates,
        string AssemblyName);
}
