using GameHost.Scripting.Generator.Models;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace GameHost.Scripting.Generator
{
    /// <summary>The generator's diagnostics. Identifiers are stable; skipped members are informational so a build never breaks on them.</summary>
    internal static class Diagnostics
    {
        private const string Category = "ScriptExport";

        public static readonly DiagnosticDescriptor MemberSkipped = new(
            "GHS001", "Member not visible to scripts",
            "{0} is not visible to scripts: {1}", Category, DiagnosticSeverity.Info, true);

        public static readonly DiagnosticDescriptor GenericType = new(
            "GHS002", "Generic type cannot be exported",
            "{0} is generic; only closed, non-generic types can be exported to scripts", Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor Inaccessible = new(
            "GHS003", "Exported type is not accessible",
            "{0} must be public or internal (and not nested in a private type) to be exported", Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor DuplicateName = new(
            "GHS004", "Two exported types share a script name",
            "{0} and {1} are both exported as {2}", Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor GeneratorFailure = new(
            "GHS005", "Script binding generation failed",
            "generating script bindings failed: {0}", Category, DiagnosticSeverity.Warning, true);

        public static DiagnosticInfo Info(DiagnosticDescriptor descriptor, Location? location, params string[] args)
        {
            string message = string.Format(System.Globalization.CultureInfo.InvariantCulture, descriptor.MessageFormat.ToString(System.Globalization.CultureInfo.InvariantCulture), args);
            if (location is null || !location.IsInSource)
                return new DiagnosticInfo(descriptor.Id, message, "", 0, 0, 0, 0, 0, 0);
            var span = location.GetLineSpan();
            return new DiagnosticInfo(descriptor.Id, message, span.Path, location.SourceSpan.Start, location.SourceSpan.Length,
                span.StartLinePosition.Line, span.StartLinePosition.Character, span.EndLinePosition.Line, span.EndLinePosition.Character);
        }

        public static Diagnostic ToDiagnostic(DiagnosticInfo info)
        {
            DiagnosticDescriptor descriptor = info.Id switch
            {
                "GHS001" => MemberSkipped,
                "GHS002" => GenericType,
                "GHS003" => Inaccessible,
                "GHS004" => DuplicateName,
                _ => GeneratorFailure,
            };
            Location location = info.FilePath.Length == 0
                ? Location.None
                : Location.Create(info.FilePath, new TextSpan(info.Start, info.Length),
                    new LinePositionSpan(new LinePosition(info.Line, info.Column), new LinePosition(info.EndLine, info.EndColumn)));
            return Diagnostic.Create(new DiagnosticDescriptor(descriptor.Id, descriptor.Title, "{0}", descriptor.Category,
                descriptor.DefaultSeverity, true), location, info.Message);
        }
    }
}
