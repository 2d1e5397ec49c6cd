namespace GameHost.Scripting.Generator.Models
{
    /// <param name="FullName">C# name with global:: qualification.</param>
    /// <param name="ScriptName">Name used in script-facing messages.</param>
    /// <param name="LuaType">Type in the language-server annotations.</param>
    /// <param name="PackedKind">Member of Scripting.PackedKind for packed types, else empty.</param>
    /// <param name="Shape">Call shape when the type is a delegate.</param>
    internal sealed record TypeModel(
        string FullName,
        MarshalKind Kind,
        string ScriptName,
        string LuaType,
        string PackedKind,
        bool IsValueType,
        DelegateShape? Shape);

    /// <summary>Parameters and result of a delegate kind; kinds with equal shapes share a bridge member.</summary>
    internal sealed record DelegateShape(EquatableArray<TypeModel> Parameters, TypeModel Return)
    {
        public string Key
        {
            get
            {
                var parts = new System.Text.StringBuilder();
                foreach (var p in Parameters) parts.Append(p.FullName).Append(',');
                return parts.Append("->").Append(Return.FullName).ToString();
            }
        }
    }

    /// <summary>A delegate kind that appears in an exported signature.</summary>
    internal sealed record DelegateModel(string FullName, DelegateShape Shape);

    internal sealed record ParamModel(string Name, TypeModel Type, bool IsOut, bool IsRef, bool HasDefault);

    internal sealed record MethodModel(
        string Name,
        bool IsStatic,
        EquatableArray<ParamModel> Parameters,
        TypeModel Return,
        string? ExtensionTarget,
        bool IsReadOnly)
    {
        public int Required
        {
            get
            {
                int n = 0;
                foreach (var p in Parameters) if (!p.IsOut && !p.HasDefault) n++;
                return n;
            }
        }

        public int Inputs
        {
            get
            {
                int n = 0;
                foreach (var p in Parameters) if (!p.IsOut) n++;
                return n;
            }
        }

        public int Results
        {
            get
            {
                int n = Return.Kind == MarshalKind.Void ? 0 : 1;
                foreach (var p in Parameters) if (p.IsOut || p.IsRef) n++;
                return n;
            }
        }
    }

    internal sealed record PropertyModel(string Name, TypeModel Type, bool IsStatic, bool CanRead, bool CanWrite);

    internal sealed record ConstantModel(string Name, string Literal, string LuaType);

    internal sealed record ClassModel(
        string FullName,
        string ScriptNamespace,
        string ScriptName,
        string RegName,
        bool IsStatic,
        bool IsValueType,
        string PackedKind,
        EquatableArray<MethodModel> Constructors,
        EquatableArray<MethodModel> Methods,
        EquatableArray<PropertyModel> Properties,
        EquatableArray<ConstantModel> Constants,
        EquatableArray<DelegateModel> Delegates,
        EquatableArray<DiagnosticInfo> Diagnostics)
    {
        public string ScriptFullName => ScriptNamespace.Length == 0 ? ScriptName : ScriptNamespace + "." + ScriptName;
    }

    /// <summary>A diagnostic kept as plain data so models stay equatable.</summary>
    internal sealed record DiagnosticInfo(string Id, string Message, string FilePath, int Start, int Length, int Line, int Column, int EndLine, int EndColumn);
}
