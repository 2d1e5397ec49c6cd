using System.Collections.Generic;
using System.Linq;
using GameHost.Scripting.Generator.Models;

namespace GameHost.Scripting.Generator.Emit
{
    /// <summary>
    /// Writes InternalGlobals_Gen: at module load it adds the initialiser that records every exported
    /// class (lazily built) and its extension methods, offers the delegate bridge, and registers the
    /// annotation text of each class.
    /// </summary>
    internal static class GlobalsEmitter
    {
        public static string Emit(IReadOnlyList<ClassModel> classes, bool hasBridge, string ns)
        {
            var w = new CodeWriter();
            w.Line(CodeWriter.Header.TrimEnd('\n'));
            w.Open("namespace " + ns);
            w.Open("internal static class InternalGlobals_Gen");
            w.Line("[global::System.Runtime.CompilerServices.ModuleInitializer]");
            w.Open("internal static void Init()");
            w.Line("global::Scripting.ScriptEnv.AddInitializer(Register);");
            if (hasBridge)
                w.Line("global::Scripting.DelegateBridgeFactory.Register(static (reference, env) => new DelegateBridge_Wrap(reference, env), DelegateBridge_Wrap.KindCount);");
            foreach (var c in classes)
                w.Line($"global::Scripting.ScriptAnnotations.Add(\"{c.ScriptFullName}\", ScriptAnnotations_Gen.{c.RegName});");
            w.Close();
            w.Line();
            w.Open("private static void Register(global::Scripting.ScriptEnv env, global::Scripting.ObjectTranslator tr)");
            foreach (var c in classes)
                w.Line($"tr.AddClass(typeof({c.FullName}), \"{c.ScriptNamespace}\", \"{c.ScriptName}\", {c.RegName}.Register);");
            foreach (var c in classes)
            {
                foreach (var ext in c.Methods.Where(m => m.ExtensionTarget is not null).GroupBy(m => (m.Name, m.ExtensionTarget)))
                    w.Line($"tr.AddExtension(typeof({ext.Key.ExtensionTarget}), {c.RegName}.RegisterExtension_{ext.Key.Name});");
            }
            w.Close();
            w.Close();
            w.Close();
            return w.ToString();
        }
    }
}
