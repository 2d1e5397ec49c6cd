using System.Collections.Generic;
using System.Linq;
using GameHost.Scripting.Generator.Models;

namespace GameHost.Scripting.Generator.Emit
{
    /// <summary>Writes DelegateBridge_Wrap: one member per call shape and the kind-to-member map.</summary>
    internal static class BridgeEmitter
    {
        private const string Api = "global::Scripting.LuaApi";

        public static string Emit(IReadOnlyList<DelegateModel> kinds, string ns)
        {
            var shapes = kinds.Select(k => k.Shape).GroupBy(s => s.Key).Select(g => g.First()).OrderBy(s => s.Key, System.StringComparer.Ordinal).ToList();
            var index = shapes.Select((s, i) => (s.Key, i)).ToDictionary(x => x.Key, x => x.i);
            var w = new CodeWriter();
            w.Line(CodeWriter.Header.TrimEnd('\n'));
            w.Open("namespace " + ns);
            w.Line("/// <summary>Typed callbacks of the delegate kinds in exported signatures, one member per call shape.</summary>");
            w.Open("internal sealed class DelegateBridge_Wrap : global::Scripting.DelegateBridgeBase");
            w.Line("public const int KindCount = " + kinds.Count + ";");
            w.Line();
            w.Line("public DelegateBridge_Wrap(int reference, global::Scripting.ScriptEnv env) : base(reference, env) { }");
            for (int i = 0; i < shapes.Count; i++) EmitMember(w, shapes[i], i);
            w.Line();
            w.Open("public override global::System.Delegate GetDelegateByType(global::System.Type kind)");
            foreach (var k in kinds.OrderBy(k => k.FullName, System.StringComparer.Ordinal))
                w.Line($"if (kind == typeof({k.FullName})) return new {k.FullName}(__Gen_Delegate_Imp{index[k.Shape.Key]});");
            w.Line("return null;");
            w.Close();
            w.Close();
            w.Close();
            return w.ToString();
        }

        private static void EmitMember(CodeWriter w, DelegateShape shape, int n)
        {
            var ps = shape.Parameters.Select((p, i) => p.FullName + " p" + i);
            string ret = shape.Return.Kind == MarshalKind.Void ? "void" : shape.Return.FullName;
            w.Line();
            w.Open($"public {ret} __Gen_Delegate_Imp{n}({string.Join(", ", ps)})");
            w.Line("global::System.IntPtr L = State;");
            w.Line("var tr = Env.Translator;");
            w.Line("int top = BeginCall(L);");
            for (int i = 0; i < shape.Parameters.Count; i++) w.Line(MarshalCode.Push(shape.Parameters[i], "p" + i));
            bool hasResult = shape.Return.Kind != MarshalKind.Void;
            w.Line($"Call(L, {shape.Parameters.Count}, {(hasResult ? 1 : 0)}, top);");
            if (hasResult)
            {
                w.Line(MarshalCode.ReadResult(shape.Return, "top + 2"));
                w.Line($"{Api}.lua_settop(L, top);");
                w.Line("return r;");
            }
            else
            {
                w.Line($"{Api}.lua_settop(L, top);");
            }
            w.Close();
        }
    }
}
