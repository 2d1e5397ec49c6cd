using System.Collections.Generic;
using System.Linq;
using GameHost.Scripting.Generator.Models;

namespace GameHost.Scripting.Generator.Emit
{
    /// <summary>Writes the registration class of one exported type: its register operation and its entry points.</summary>
    internal static class RegistrationEmitter
    {
        private enum Mode
        {
            Static,
            Instance,
            Constructor,
        }

        private const string Api = "global::Scripting.LuaApi";
        private const string Entry = "global::Scripting.EntryPoint";
        private const string Attr = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

        public static string Emit(ClassModel c, string ns)
        {
            var w = new CodeWriter();
            w.Line(CodeWriter.Header.TrimEnd('\n'));
            w.Open("namespace " + ns);
            w.Line("/// <summary>Script registration of " + c.ScriptFullName + ".</summary>");
            w.Open("internal static unsafe class " + c.RegName);
            var register = new List<string>();
            var bodies = new CodeWriter();

            if (c.Constructors.Count > 0)
            {
                EmitFunction(bodies, "__Ctor", "constructor", c, c.Constructors.ToList(), Mode.Constructor);
                register.Add("b.Constructor(&__Ctor);");
            }
            foreach (var group in c.Methods.GroupBy(m => (m.Name, m.IsStatic)))
            {
                var variants = group.ToList();
                var mode = group.Key.IsStatic ? Mode.Static : Mode.Instance;
                string entry = (group.Key.IsStatic ? "__SM_" : "__M_") + group.Key.Name;
                EmitFunction(bodies, entry, group.Key.Name, c, variants, mode);
                register.Add(group.Key.IsStatic
                    ? $"b.StaticMethod(\"{group.Key.Name}\", &{entry});"
                    : $"b.Method(\"{group.Key.Name}\", &{entry});");
            }
            foreach (var p in c.Properties)
            {
                if (p.CanRead)
                {
                    string entry = (p.IsStatic ? "__SG_" : "__G_") + p.Name;
                    EmitGetter(bodies, entry, c, p);
                    register.Add(p.IsStatic ? $"b.StaticGetter(\"{p.Name}\", &{entry});" : $"b.Getter(\"{p.Name}\", &{entry});");
                }
                if (p.CanWrite)
                {
                    string entry = (p.IsStatic ? "__SS_" : "__S_") + p.Name;
                    EmitSetter(bodies, entry, c, p);
                    register.Add(p.IsStatic ? $"b.StaticSetter(\"{p.Name}\", &{entry});" : $"b.Setter(\"{p.Name}\", &{entry});");
                }
            }
            foreach (var k in c.Constants) register.Add($"b.Constant(\"{k.Name}\", {k.Literal});");

            w.Open("public static void Register(global::Scripting.ClassBuilder b)");
            foreach (var line in register) w.Line(line);
            w.Close();
            foreach (string ext in c.Methods.Where(m => m.ExtensionTarget is not null).Select(m => m.Name).Distinct())
            {
                w.Line();
                w.Open("public static void RegisterExtension_" + ext + "(global::Scripting.ClassBuilder b)");
                w.Line($"b.Method(\"{ext}\", &__SM_{ext});");
                w.Close();
            }
            foreach (var line in bodies.ToString().Split('\n')) w.Line(line);
            w.Close();
            w.Close();
            return w.ToString();
        }

        private static void Shell(CodeWriter w, string entry)
        {
            w.Line();
            w.Line(Attr);
            // The guard turns an exception into the error marker and keeps the body out of its try region.
            w.Line($"private static int {entry}(global::System.IntPtr L) => {Entry}.Guard(L, &{entry}_Body);");
            w.Line();
        }

        private static void EmitFunction(CodeWriter w, string entry, string name, ClassModel c, List<MethodModel> variants, Mode mode)
        {
            Shell(w, entry);
            w.Open($"private static int {entry}_Body(global::System.IntPtr L)");
            w.Line("var tr = global::Scripting.ObjectTranslator.FromState(L);");
            int first = mode == Mode.Static ? 1 : 2;
            if (mode == Mode.Instance) ReadSelf(w, c, name);
            string func = mode == Mode.Constructor ? c.ScriptName : name;
            if (IsSingle(variants, mode))
            {
                EmitCall(w, c, variants[0], variants[0].Inputs, mode, first, func, strict: true);
                w.Close();
                return;
            }
            w.Line($"int n = {Api}.lua_gettop(L) - {first - 1};");
            // More inputs first, so a call that fits a longer variant is not taken by a shorter one.
            var candidates = new List<(MethodModel Variant, List<ParamModel> Inputs)>();
            foreach (var v in variants.OrderByDescending(v => v.Inputs))
                for (int count = v.Inputs; count >= v.Required; count--)
                    candidates.Add((v, v.Parameters.Where(p => !p.IsOut).Take(count).ToList()));
            // Where an integer and a floating-point variant both fit, a first pass matches Lua integers
            // and floats exactly; the second takes any number that converts, floating-point variants
            // first, so mixed numbers go to them whatever the declaration order.
            bool mixed = MixesIntegerAndFloat(candidates);
            foreach (bool exact in mixed ? new[] { true, false } : new[] { false })
            {
                var order = mixed && !exact ? candidates.OrderBy(x => x.Inputs.Count(p => IsInteger(p.Type.Kind))).ToList() : candidates;
                foreach (var (v, inputs) in order)
                {
                    // A candidate alone at its argument count reads each argument once: a read that fails is the failed fit.
                    bool alone = !mixed && candidates.Count(x => x.Inputs.Count == inputs.Count) == 1;
                    var fits = inputs.Select((p, i) => alone && MarshalCode.ReadChecksFit(p.Type) ? "true" : MarshalCode.Fits(p.Type, (first + i).ToString(), exact)).Where(s => s != "true").ToList();
                    w.Open($"if (n == {inputs.Count}{string.Concat(fits.Select(f => " && " + f))})");
                    EmitCall(w, c, v, inputs.Count, mode, first, func, strict: false);
                    w.Close();
                }
            }
            w.Line(mode == Mode.Constructor
                ? $"return {Entry}.InvalidConstructorArguments(L, \"{c.ScriptFullName}\");"
                : $"return {Entry}.InvalidArguments(L, \"{c.ScriptFullName}\", \"{name}\");");
            w.Close();
        }

        /// <summary>True when two candidates of one argument count take an integer and a floating-point value at the same position.</summary>
        private static bool MixesIntegerAndFloat(List<(MethodModel Variant, List<ParamModel> Inputs)> candidates)
        {
            foreach (var a in candidates)
                foreach (var b in candidates)
                {
                    if (a.Inputs.Count != b.Inputs.Count) continue;
                    for (int i = 0; i < a.Inputs.Count; i++)
                        if (IsInteger(a.Inputs[i].Type.Kind) && IsFloat(b.Inputs[i].Type.Kind)) return true;
                }
            return false;
        }

        private static bool IsInteger(MarshalKind k) => k is >= MarshalKind.Char and <= MarshalKind.UInt64 || k == MarshalKind.Enum;

        private static bool IsFloat(MarshalKind k) => k is MarshalKind.Single or MarshalKind.Double;

        /// <summary>
        /// One variant without defaults converts its arguments unchecked; constructors always check
        /// count and types, so a construction that fits no constructor is refused by name.
        /// </summary>
        private static bool IsSingle(List<MethodModel> variants, Mode mode) =>
            mode != Mode.Constructor && variants.Count == 1 && variants[0].Required == variants[0].Inputs;

        private static void ReadSelf(CodeWriter w, ClassModel c, string name)
        {
            if (c.PackedKind.Length > 0)
            {
                w.Line($"if (!global::Scripting.PackedValue.TryRead(L, 1, out {c.FullName} self)) return {Entry}.BadSelf(L, \"{name}\", \"{c.ScriptFullName}\");");
                return;
            }
            if (c.IsValueType)
            {
                w.Line($"if (!tr.TryToType(L, 1, typeof({c.FullName}), out object o_self) || o_self == null) return {Entry}.BadSelf(L, \"{name}\", \"{c.ScriptFullName}\");");
                // The boxed value the userdata holds, by reference: a property set or a changing method
                // acts on the script's value, not on a copy.
                w.Line($"ref var self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{c.FullName}>(o_self);");
                return;
            }
            w.Line($"if (!tr.TryGetObject<{c.FullName}>(L, 1, out {c.FullName} self) || self == null) return {Entry}.BadSelf(L, \"{name}\", \"{c.ScriptFullName}\");");
        }

        private static void EmitCall(CodeWriter w, ClassModel c, MethodModel v, int count, Mode mode, int first, string func, bool strict)
        {
            var args = new List<string>();
            int input = 0;
            for (int i = 0; i < v.Parameters.Count; i++)
            {
                var p = v.Parameters[i];
                string var = "a" + i;
                if (p.IsOut)
                {
                    w.Line($"{p.Type.FullName} {var};");
                    args.Add($"@{p.Name}: out {var}");
                    continue;
                }
                if (input >= count) continue;
                int idx = first + input;
                int argNo = mode == Mode.Static ? idx : idx - 1;
                string Bad(string expected) => strict
                    ? $"return {Entry}.BadArgument(L, {idx}, {argNo}, \"{func}\", \"{expected}\");"
                    : (mode == Mode.Constructor
                        ? $"return {Entry}.InvalidConstructorArguments(L, \"{c.ScriptFullName}\");"
                        : $"return {Entry}.InvalidArguments(L, \"{c.ScriptFullName}\", \"{func}\");");
                string OutOfRange(string typeName) => strict ? $"return {Entry}.OutOfRange(L, {idx}, {argNo}, \"{func}\", \"{typeName}\");" : Bad(typeName);
                w.Line(MarshalCode.Read(p.Type, var, idx.ToString(), Bad, OutOfRange));
                args.Add(p.IsRef ? $"@{p.Name}: ref {var}" : $"@{p.Name}: {var}");
                input++;
            }
            string call = mode switch
            {
                Mode.Constructor => $"new {c.FullName}({string.Join(", ", args)})",
                Mode.Instance => $"self.@{v.Name}({string.Join(", ", args)})",
                _ => $"{c.FullName}.@{v.Name}({string.Join(", ", args)})",
            };
            int results = 0;
            if (v.Return.Kind == MarshalKind.Void) w.Line(call + ";");
            else w.Line($"var result = {call};");
            // The method ran on a copy of the packed block: a method that may change its value writes
            // it back (a table given as self is left as it was).
            if (mode == Mode.Instance && c.PackedKind.Length > 0 && !v.IsReadOnly) w.Line("global::Scripting.PackedValue.Update(L, 1, self);");
            if (v.Return.Kind != MarshalKind.Void)
            {
                w.Line(MarshalCode.Push(v.Return, "result"));
                results++;
            }
            for (int i = 0; i < v.Parameters.Count; i++)
            {
                var p = v.Parameters[i];
                if (!p.IsOut && !p.IsRef) continue;
                w.Line(MarshalCode.Push(p.Type, "a" + i));
                results++;
            }
            w.Line($"return {results};");
        }

        private static void EmitGetter(CodeWriter w, string entry, ClassModel c, PropertyModel p)
        {
            Shell(w, entry);
            w.Open($"private static int {entry}_Body(global::System.IntPtr L)");
            w.Line("var tr = global::Scripting.ObjectTranslator.FromState(L);");
            if (p.IsStatic)
            {
                w.Line(MarshalCode.Push(p.Type, $"{c.FullName}.@{p.Name}"));
            }
            else
            {
                ReadSelf(w, c, p.Name);
                w.Line(MarshalCode.Push(p.Type, "self.@" + p.Name));
            }
            w.Line("return 1;");
            w.Close();
        }

        private static void EmitSetter(CodeWriter w, string entry, ClassModel c, PropertyModel p)
        {
            Shell(w, entry);
            w.Open($"private static int {entry}_Body(global::System.IntPtr L)");
            w.Line("var tr = global::Scripting.ObjectTranslator.FromState(L);");
            int idx = p.IsStatic ? 1 : 2;
            if (!p.IsStatic) ReadSelf(w, c, p.Name);
            w.Line(MarshalCode.Read(p.Type, "value", idx.ToString(), expected => $"return {Entry}.BadArgument(L, {idx}, 1, \"{p.Name}\", \"{expected}\");",
                typeName => $"return {Entry}.OutOfRange(L, {idx}, 1, \"{p.Name}\", \"{typeName}\");"));
            w.Line(p.IsStatic ? $"{c.FullName}.@{p.Name} = value;" : $"self.@{p.Name} = value;");
            w.Line("return 0;");
            w.Close();
        }
    }
}
