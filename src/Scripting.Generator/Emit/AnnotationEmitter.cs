using System.Collections.Generic;
using System.Linq;
using System.Text;
using GameHost.Scripting.Generator.Models;

namespace GameHost.Scripting.Generator.Emit
{
    /// <summary>Writes the Lua language-server annotations of each exported class, as C# constants.</summary>
    internal static class AnnotationEmitter
    {
        public static string Emit(IReadOnlyList<ClassModel> classes, string ns)
        {
            var w = new CodeWriter();
            w.Line(CodeWriter.Header.TrimEnd('\n'));
            w.Open("namespace " + ns);
            w.Open("internal static class ScriptAnnotations_Gen");
            foreach (var c in classes)
                w.Line($"public const string {c.RegName} = {Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(Text(c), true)};");
            w.Close();
            w.Close();
            return w.ToString();
        }

        /// <summary>The annotation file of one class.</summary>
        public static string Text(ClassModel c)
        {
            var s = new StringBuilder();
            string local = ModelBuilder.Sanitize(c.ScriptName);
            s.Append("---@meta\n\n");
            s.Append("---@class ").Append(c.ScriptFullName).Append('\n');
            if (c.PackedKind.Length > 0)
                foreach (var (name, luaType) in ModelBuilder.PackedFields[c.PackedKind])
                    s.Append("---@field ").Append(name).Append(' ').Append(luaType).Append('\n');
            foreach (var p in c.Properties) s.Append("---@field ").Append(p.Name).Append(' ').Append(p.Type.LuaType).Append('\n');
            foreach (var k in c.Constants) s.Append("---@field ").Append(k.Name).Append(' ').Append(k.LuaType).Append('\n');
            foreach (var ctor in c.Constructors)
            {
                string args = string.Join(", ", ctor.Parameters.Where(p => !p.IsOut).Select(p => p.Name + (p.HasDefault ? "?" : "") + ": " + p.Type.LuaType));
                s.Append("---@overload fun(").Append(args).Append("): ").Append(c.ScriptFullName).Append('\n');
            }
            s.Append("local ").Append(local).Append(" = {}\n");
            foreach (var m in c.Methods)
            {
                s.Append('\n');
                foreach (var p in m.Parameters.Where(p => !p.IsOut))
                    s.Append("---@param ").Append(p.Name).Append(p.HasDefault ? "? " : " ").Append(p.Type.LuaType).Append('\n');
                if (m.Return.Kind != MarshalKind.Void) s.Append("---@return ").Append(m.Return.LuaType).Append('\n');
                foreach (var p in m.Parameters.Where(p => p.IsOut || p.IsRef))
                    s.Append("---@return ").Append(p.Type.LuaType).Append(' ').Append(p.Name).Append('\n');
                string sep = m.IsStatic ? "." : ":";
                s.Append("function ").Append(local).Append(sep).Append(m.Name).Append('(')
                    .Append(string.Join(", ", m.Parameters.Where(p => !p.IsOut).Select(p => p.Name))).Append(") end\n");
            }
            s.Append('\n').Append("Host.").Append(c.ScriptFullName).Append(" = ").Append(local).Append('\n');
            // Extension methods are members of their target's objects too: declare them on the target's class.
            foreach (var group in c.Methods.Where(m => m.ExtensionTarget is not null && m.Parameters.Any()).GroupBy(m => m.Parameters.First().Type.LuaType))
            {
                string target = "ext_" + ModelBuilder.Sanitize(group.Key.Replace('.', '_'));
                s.Append("\n---@class ").Append(group.Key).Append('\n').Append("local ").Append(target).Append(" = {}\n");
                foreach (var m in group)
                {
                    s.Append('\n');
                    foreach (var p in m.Parameters.Skip(1).Where(p => !p.IsOut))
                        s.Append("---@param ").Append(p.Name).Append(p.HasDefault ? "? " : " ").Append(p.Type.LuaType).Append('\n');
                    if (m.Return.Kind != MarshalKind.Void) s.Append("---@return ").Append(m.Return.LuaType).Append('\n');
                    s.Append("function ").Append(target).Append(':').Append(m.Name).Append('(')
                        .Append(string.Join(", ", m.Parameters.Skip(1).Where(p => !p.IsOut).Select(p => p.Name))).Append(") end\n");
                }
            }
            // Signatures name packed values by their short name (Vector3, Color).
            if (c.PackedKind.Length > 0 && c.PackedKind != c.ScriptFullName)
                s.Append("\n---@alias ").Append(c.PackedKind).Append(' ').Append(c.ScriptFullName).Append('\n');
            return s.ToString();
        }
    }
}
