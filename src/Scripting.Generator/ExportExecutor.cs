/*
 * Turns the set of exported class models into the generated binding sources. Execute guards Run,
 * so a failure while generating becomes a diagnostic. Run first reports the diagnostics carried by
 * the models and keeps one model per script name, then sorts them. It emits a registration source
 * per class, followed by the delegate bridge, globals and annotation sources, which need the
 * finished class list.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using GameHost.Scripting.Generator.Emit;
using GameHost.Scripting.Generator.Models;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace GameHost.Scripting.Generator
{
    /// <summary>Turns an <see cref="ExportSet"/> into generated sources and diagnostics; never throws.</summary>
    internal static class ExportExecutor
    {
        public static void Execute(SourceProductionContext spc, ExportSet set)
        {
            try
            {
                Run(spc, set);
            }
            catch (OperationCanceledException)
            {
                // Cancellation has to leave as itself; the general catch below would report it as
                // a generator failure.
                throw;
            }
            catch (Exception e)
            {
                spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.GeneratorFailure, Location.None, e.GetType().Name + ": " + e.Message));
            }
        }

        private static void Run(SourceProductionContext spc, ExportSet set)
        {
            var classes = new List<ClassModel>();
            var byName = new Dictionary<string, ClassModel>();
            // Marked models come before listed ones, so the marked model wins when both claim one
            // script name.
            foreach (var c in set.Marked.Concat(set.Listed))
            {
                foreach (var d in c.Diagnostics) spc.ReportDiagnostic(Diagnostics.ToDiagnostic(d));
                if (c.Diagnostics.Any(d => d.Id is "GHS002" or "GHS003")) continue;
                if (byName.TryGetValue(c.ScriptFullName, out var other))
                {
                    // A type that is both marked and listed meets itself here and is registered
                    // once, without a diagnostic.
                    if (other.FullName != c.FullName)
                        spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.DuplicateName, Location.None, other.FullName, c.FullName, c.ScriptFullName));
                    continue;
                }
                byName[c.ScriptFullName] = c;
                classes.Add(c);
            }
            if (classes.Count == 0) return;
            // Ordinal order makes the output independent of discovery order and culture.
            classes.Sort((a, b) => string.CompareOrdinal(a.ScriptFullName, b.ScriptFullName));

            string ns = "Scripting.Generated." + ModelBuilder.Sanitize(set.AssemblyName);
            foreach (var c in classes)
                spc.AddSource(c.RegName + ".g.cs", SourceText.From(RegistrationEmitter.Emit(c, ns), Encoding.UTF8));

            // Kinds from these classes come first, so their copy wins over a referenced one with
            // the same full name.
            var kinds = classes.SelectMany(c => c.Delegates).Concat(set.ReferencedDelegates)
                .GroupBy(d => d.FullName).Select(g => g.First()).ToList();
            if (kinds.Count > 0) spc.AddSource("DelegateBridge_Wrap.g.cs", SourceText.From(BridgeEmitter.Emit(kinds, ns), Encoding.UTF8));
            spc.AddSource("InternalGlobals_Gen.g.cs", SourceText.From(GlobalsEmitter.Emit(classes, kinds.Count > 0, ns), Encoding.UTF8));
            spc.AddSource("ScriptAnnotations_Gen.g.cs", SourceText.From(AnnotationEmitter.Emit(classes, ns), Encoding.UTF8));
        }
    }
}
