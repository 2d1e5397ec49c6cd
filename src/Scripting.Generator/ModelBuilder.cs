/*
 * Reads Roslyn symbols and produces the models that the emitters turn into Lua bindings.
 * FromAttribute, FromAssemblyList and ReferencedDelegates find the exported types in their
 * different places and pass them to Build, which walks a type and its bases and gathers
 * constructors, methods, properties, constants and delegate kinds. TypeOf decides how a value of a
 * given type crosses to Lua, and Build and Method drop a member with a diagnostic when that answer
 * is unsupported. The models hold strings, flags and nested models rather than member symbols, and
 * the static tables are read without being changed.
 */
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using GameHost.Scripting.Generator.Models;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace GameHost.Scripting.Generator
{
    /// <summary>Reads exported types from symbols into equatable models.</summary>
    internal static class ModelBuilder
    {
        /// <summary>
        /// These names are compared with the default ToDisplayString() of the attribute class,
        /// which has no global:: prefix, unlike the names made with s_full.
        /// </summary>
        public const string ExportAttribute = "Scripting.ScriptExportAttribute";
        public const string ExportTypeAttribute = "Scripting.ScriptExportTypeAttribute";
        private const string HiddenAttribute = "Scripting.ScriptHiddenAttribute";

        /// <summary>
        /// Gives names such as global::Game.Unit, with keywords for built-in types (int, string)
        /// and without the "?" of nullable references. They are used both as lookup keys and as
        /// type names in generated code.
        /// </summary>
        private static readonly SymbolDisplayFormat s_full = SymbolDisplayFormat.FullyQualifiedFormat;

        /// <summary>
        /// Maps a type's s_full name to its packed kind. Each value here must also be a key of
        /// PackedFields, because Build indexes that table directly and would throw on a missing
        /// kind.
        /// </summary>
        private static readonly Dictionary<string, string> s_packed = new()
        {
            ["global::System.Numerics.Vector2"] = "Vector2",
            ["global::System.Numerics.Vector3"] = "Vector3",
            ["global::System.Numerics.Vector4"] = "Vector4",
            ["global::System.Numerics.Quaternion"] = "Quaternion",
            ["global::Engine.Color"] = "Color",
            ["global::Engine.Bounds"] = "Bounds",
            ["global::Engine.Ray"] = "Ray",
            ["global::Engine.Ray2D"] = "Ray2D",
        };

        /// <summary>The fields scripts use on a packed value, in block order, with their annotation types.</summary>
        public static readonly Dictionary<string, (string Name, string LuaType)[]> PackedFields = new()
        {
            ["Vector2"] = new[] { ("x", "number"), ("y", "number") },
            ["Vector3"] = new[] { ("x", "number"), ("y", "number"), ("z", "number") },
            ["Vector4"] = new[] { ("x", "number"), ("y", "number"), ("z", "number"), ("w", "number") },
            ["Quaternion"] = new[] { ("x", "number"), ("y", "number"), ("z", "number"), ("w", "number") },
            ["Color"] = new[] { ("r", "number"), ("g", "number"), ("b", "number"), ("a", "number") },
            ["Bounds"] = new[] { ("center", "Vector3"), ("extents", "Vector3") },
            ["Ray"] = new[] { ("origin", "Vector3"), ("direction", "Vector3") },
            ["Ray2D"] = new[] { ("origin", "Vector2"), ("direction", "Vector2") },
        };

        /// <summary>Model of a type carrying [ScriptExport].</summary>
        public static ClassModel FromAttribute(INamedTypeSymbol type, AttributeData attribute, Compilation compilation, CancellationToken ct)
        {
            // Null and empty differ: with no argument, or a null one, Build keeps the type's own
            // namespace, while an empty string puts the type at the script root.
            string? ns = attribute.ConstructorArguments.Length > 0 ? attribute.ConstructorArguments[0].Value as string : null;
            // Diagnostics point at the attribute when its syntax is available, and otherwise at
            // the type's first declaration.
            return Build(type, ns, attribute.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation() ?? type.Locations.FirstOrDefault(), compilation, ct);
        }

        /// <summary>Models of the types named by [assembly: ScriptExportType(...)].</summary>
        public static EquatableArray<ClassModel> FromAssemblyList(Compilation compilation, CancellationToken ct)
        {
            var models = new List<ClassModel>();
            foreach (var attribute in compilation.Assembly.GetAttributes())
            {
                ct.ThrowIfCancellationRequested();
                if (attribute.AttributeClass?.ToDisplayString() != ExportTypeAttribute) continue;
                // The first argument must be a typeof of a named type; an array type or a null,
                // for instance, is passed over without a diagnostic.
                if (attribute.ConstructorArguments.Length == 0 || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type) continue;
                string? ns = attribute.ConstructorArguments.Length > 1 ? attribute.ConstructorArguments[1].Value as string : null;
                // A listed type may be one whose source cannot be annotated, so its hidden members
                // come from the attribute by name rather than from attributes on the members.
                models.Add(Build(type, ns, attribute.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation(), compilation, ct, HiddenNames(attribute)));
            }
            return new EquatableArray<ClassModel>(models);
        }

        /// <summary>Delegate kinds in the exported signatures of referenced assemblies that use the binding.</summary>
        public static EquatableArray<DelegateModel> ReferencedDelegates(Compilation compilation, CancellationToken ct)
        {
            // Runs the full Build on each exported type found but keeps just the delegates. The
            // diagnostics of those models are discarded, which is why no location is passed.
            var found = new List<DelegateModel>();
            foreach (var assembly in compilation.SourceModule.ReferencedAssemblySymbols)
            {
                ct.ThrowIfCancellationRequested();
                // A cheap filter before the walk over types: an assembly that does not reference
                // one named Scripting cannot use its attributes.
                if (!assembly.Modules.Any(m => m.ReferencedAssemblySymbols.Any(r => r.Name == "Scripting"))) continue;
                foreach (var type in AllTypes(assembly.GlobalNamespace))
                {
                    if (!type.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == ExportAttribute)) continue;
                    if (type.DeclaredAccessibility != Accessibility.Public) continue;
                    // The namespace override is passed as null because it affects script names of
                    // the class, not the delegates taken from its model.
                    found.AddRange(Build(type, null, null, compilation, ct).Delegates);
                }
                foreach (var attribute in assembly.GetAttributes())
                {
                    if (attribute.AttributeClass?.ToDisplayString() != ExportTypeAttribute) continue;
                    if (attribute.ConstructorArguments.Length > 0 && attribute.ConstructorArguments[0].Value is INamedTypeSymbol listed)
                        found.AddRange(Build(listed, null, null, compilation, ct, HiddenNames(attribute)).Delegates);
                }
            }
            // Distinct compares DelegateModel values, so a kind met in several signatures is kept
            // once when the models are equal.
            return new EquatableArray<DelegateModel>(found.Distinct());
        }

        /// <summary>The member names given by the HiddenMembers argument of an assembly-level listing.</summary>
        private static HashSet<string> HiddenNames(AttributeData attribute)
        {
            // The result is empty when the argument is absent. Build matches on the bare name, so
            // one entry hides every overload of that method, in the type and in the bases it
            // walks.
            var names = new HashSet<string>();
            foreach (var named in attribute.NamedArguments)
            {
                // The IsNull test must come before Values is read, since a null array constant has
                // a default ImmutableArray that throws when enumerated.
                if (named.Key != "HiddenMembers" || named.Value.Kind != TypedConstantKind.Array || named.Value.IsNull) continue;
                foreach (var item in named.Value.Values)
                    if (item.Value is string name) names.Add(name);
            }
            return names;
        }

        private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
        {
            // Goes depth first through the namespaces and yields the types declared directly in
            // them; a nested type is a member of its containing type and so is not returned.
            foreach (var member in ns.GetMembers())
            {
                if (member is INamespaceSymbol child)
                {
                    foreach (var t in AllTypes(child)) yield return t;
                }
                else if (member is INamedTypeSymbol type)
                {
                    yield return type;
                }
            }
        }

        /// <summary>
        /// Shared by the entry points above. A generic or inaccessible type ends early in an empty
        /// model that carries the diagnostic; otherwise members are gathered first and the delegate
        /// kinds are then read from the accepted members. The location is used for diagnostics
        /// about the type itself, while those about members use the member's own location.
        /// </summary>
        private static ClassModel Build(INamedTypeSymbol type, string? nsOverride, Location? location, Compilation compilation, CancellationToken ct,
            HashSet<string>? hiddenNames = null)
        {
            var diagnostics = new List<DiagnosticInfo>();
            string fullName = type.ToDisplayString(s_full);
            string ns = nsOverride ?? (type.ContainingNamespace.IsGlobalNamespace ? "" : type.ContainingNamespace.ToDisplayString());
            string name = type.Name;
            // For example, Game.Unit with the override "World" gives World.Unit and the
            // registration name World_Unit_Reg; with an empty override it gives Unit and Unit_Reg.
            string scriptFull = ns.Length == 0 ? name : ns + "." + name;
            string regName = Sanitize(scriptFull) + "_Reg";
            // A packed value's own fields are its block's components; its instance fields and
            // property writes would act on a copy, so only readable properties stay.
            string packedKind = s_packed.TryGetValue(fullName, out string? pk) ? pk : "";
            // Null here also serves as the test for "not a packed type" in the member loop below.
            var packedFields = packedKind.Length > 0 ? new HashSet<string>(PackedFields[packedKind].Select(f => f.Name)) : null;

            // Also true for a plain type nested in a generic one, as it has the type parameters of
            // its container.
            if (type.IsGenericType)
            {
                diagnostics.Add(Diagnostics.Info(Diagnostics.GenericType, location, fullName));
                return Empty(fullName, ns, name, regName, type, diagnostics);
            }
            // Generated code lives in this compilation's assembly, so its internal types pass,
            // while a private nested type does not.
            if (!compilation.IsSymbolAccessibleWithin(type, compilation.Assembly))
            {
                diagnostics.Add(Diagnostics.Info(Diagnostics.Inaccessible, location, fullName));
                return Empty(fullName, ns, name, regName, type, diagnostics);
            }

            var ctors = new List<MethodModel>();
            var methods = new List<MethodModel>();
            var properties = new List<PropertyModel>();
            var constants = new List<ConstantModel>();
            // Both sets are filled from the most derived type upwards, so an override or a
            // redeclared member is taken once, from the derived type. Properties and fields share
            // seenMembers because scripts see both as properties.
            var seenMethods = new HashSet<string>();
            var seenMembers = new HashSet<string>();

            // Enums, static classes and abstract classes, interfaces included, get no constructors
            // because scripts could not create them that way.
            if (type.TypeKind != TypeKind.Enum && !type.IsStatic && !type.IsAbstract)
            {
                foreach (var ctor in type.InstanceConstructors)
                {
                    if (ctor.DeclaredAccessibility != Accessibility.Public || IsHidden(ctor)) continue;
                    // A struct has an implicit parameterless constructor. It is kept when it is
                    // the sole one, so scripts can still create the struct; a struct that also
                    // declares S(int x) has two, and the implicit one is dropped.
                    if (ctor.IsImplicitlyDeclared && type.IsValueType && ctor.Parameters.Length == 0 && type.InstanceConstructors.Length > 1) continue;
                    var model = Method(ctor, ".ctor", false, null, diagnostics, fullName);
                    if (model is not null) ctors.Add(model);
                }
            }

            // Starts at the type itself and climbs. It stops before Object, ValueType and Enum, so
            // their members, such as GetHashCode, are exported just where a type overrides them.
            // An interface has no BaseType and ends after one round.
            for (INamedTypeSymbol? t = type; t is not null && t.SpecialType != SpecialType.System_Object && t.SpecialType != SpecialType.System_ValueType && t.SpecialType != SpecialType.System_Enum; t = t.BaseType)
            {
                ct.ThrowIfCancellationRequested();
                // Members of an exported base class come from its own registration.
                if (!SymbolEqualityComparer.Default.Equals(t, type) && IsExported(t, compilation)) break;
                foreach (var member in t.GetMembers())
                {
                    if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared || IsHidden(member)
                        || (hiddenNames is not null && hiddenNames.Contains(member.Name))) continue;
                    switch (member)
                    {
                        // Property accessors and operators are method symbols as well, but with
                        // another MethodKind, so they match no case and are ignored.
                        case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                        {
                            if (m.IsGenericMethod)
                            {
                                diagnostics.Add(Diagnostics.Info(Diagnostics.MemberSkipped, m.Locations.FirstOrDefault(), fullName + "." + m.Name, "generic methods are not supported"));
                                continue;
                            }
                            // For example, an instance Move(int, float) gives i:Move(int,float).
                            // Overloads get different keys, while an override repeats the key of
                            // its base method and the base copy is skipped.
                            string key = (m.IsStatic ? "s:" : "i:") + m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.Type.ToDisplayString(s_full))) + ")";
                            if (!seenMethods.Add(key)) continue;
                            // An extension method on a non-generic named type records that type as
                            // its target. With a generic, array or type parameter receiver the
                            // target stays null and the method is modelled like another static
                            // method.
                            string? target = m.IsExtensionMethod && m.Parameters.Length > 0 && m.Parameters[0].Type is INamedTypeSymbol { IsGenericType: false } tt
                                ? tt.ToDisplayString(s_full)
                                : null;
                            var model = Method(m, m.Name, m.IsStatic, target, diagnostics, fullName);
                            if (model is not null) methods.Add(model);
                            break;
                        }
                        case IPropertySymbol p when !p.IsIndexer:
                        {
                            // The name is claimed before the type is checked, so a property that
                            // is refused below still shadows a base property of the same name.
                            if (!seenMembers.Add(p.Name)) continue;
                            // A packed value already offers this name as a component of its block.
                            if (packedFields is not null && !p.IsStatic && packedFields.Contains(p.Name)) continue;
                            var pt = TypeOf(p.Type, compilation);
                            // ByteSpan is refused for properties and fields, although Method
                            // accepts it for a parameter passed by value.
                            if (pt.Kind == MarshalKind.Unsupported || pt.Kind == MarshalKind.ByteSpan)
                            {
                                diagnostics.Add(Diagnostics.Info(Diagnostics.MemberSkipped, p.Locations.FirstOrDefault(), fullName + "." + p.Name, "type " + pt.FullName + " cannot cross to Lua"));
                                continue;
                            }
                            // Accessors are judged one by one: public int Hp { get; private set; }
                            // is readable but not writable, and a hidden attribute on a single
                            // accessor removes just that direction.
                            bool canRead = p.GetMethod is { DeclaredAccessibility: Accessibility.Public } && !p.GetMethod.GetAttributes().Any(IsHiddenAttr);
                            // An init accessor can be called just during construction, so it does
                            // not count as writable. Static properties of a packed type stay
                            // writable, as no copy is involved.
                            bool canWrite = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !p.SetMethod.GetAttributes().Any(IsHiddenAttr)
                                && (packedFields is null || p.IsStatic);
                            if (canRead || canWrite) properties.Add(new PropertyModel(p.Name, pt, p.IsStatic, canRead, canWrite));
                            break;
                        }
                        case IFieldSymbol f:
                        {
                            if (!seenMembers.Add(f.Name)) continue;
                            if (f.IsConst)
                            {
                                // Enum members are constant fields, so this is how an enum exports
                                // its values. Constants skip TypeOf, since their value is written
                                // as a literal.
                                constants.Add(new ConstantModel(f.Name, Literal(f), LuaTypeOfConstant(f)));
                                continue;
                            }
                            // Static fields of a packed type go on to the code below; they belong
                            // to the type, not to a copied value.
                            if (packedFields is not null && !f.IsStatic) continue;
                            var ft = TypeOf(f.Type, compilation);
                            if (ft.Kind == MarshalKind.Unsupported || ft.Kind == MarshalKind.ByteSpan)
                            {
                                diagnostics.Add(Diagnostics.Info(Diagnostics.MemberSkipped, f.Locations.FirstOrDefault(), fullName + "." + f.Name, "type " + ft.FullName + " cannot cross to Lua"));
                                continue;
                            }
                            // Fields are modelled as properties that can be read, and written
                            // unless they are readonly.
                            properties.Add(new PropertyModel(f.Name, ft, f.IsStatic, true, !f.IsReadOnly));
                            break;
                        }
                    }
                }
            }

            var delegates = new List<DelegateModel>();
            void Collect(TypeModel t)
            {
                // A delegate without a shape has a signature that cannot be bridged; it is left
                // out here though the member naming it stays exported.
                if (t.Kind == MarshalKind.Delegate && t.Shape is not null) delegates.Add(new DelegateModel(t.FullName, t.Shape));
            }
            foreach (var m in ctors.Concat(methods))
            {
                Collect(m.Return);
                foreach (var p in m.Parameters) Collect(p.Type);
            }
            foreach (var p in properties) Collect(p.Type);
            // Delegate types declared in an exported class are callbacks it makes from script functions
            // itself (ScriptFunction.Cast): bridged even when no exported signature names them.
            foreach (var nested in type.GetTypeMembers())
                if (nested.TypeKind == TypeKind.Delegate && nested.DeclaredAccessibility == Accessibility.Public && !nested.IsGenericType)
                    Collect(TypeOf(nested, compilation));

            // Delegates repeat when several signatures use the same type, so they are reduced by
            // value equality before they are stored.
            return new ClassModel(fullName, ns, name, regName, type.IsStatic, type.IsValueType, packedKind,
                new EquatableArray<MethodModel>(ctors), new EquatableArray<MethodModel>(methods),
                new EquatableArray<PropertyModel>(properties), new EquatableArray<ConstantModel>(constants),
                new EquatableArray<DelegateModel>(delegates.Distinct()), new EquatableArray<DiagnosticInfo>(diagnostics));

            bool IsHidden(ISymbol s) => s.GetAttributes().Any(IsHiddenAttr);
        }

        private static bool IsHiddenAttr(AttributeData a) => a.AttributeClass?.ToDisplayString() == HiddenAttribute;

        private static bool IsExported(INamedTypeSymbol t, Compilation compilation)
        {
            // A base counts as exported by its own attribute or by an assembly-level listing,
            // either in the assembly being compiled or in the one that declares it. The second
            // lookup covers a base class registered by a referenced library.
            if (t.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == ExportAttribute)) return true;
            return ListedIn(compilation.Assembly, t) || t.ContainingAssembly is { } asm && ListedIn(asm, t);
        }

        /// <summary>
        /// Compares symbols rather than names, so two types with equal names in different
        /// assemblies are not confused. A value that is not a type becomes null and does not match.
        /// </summary>
        private static bool ListedIn(IAssemblySymbol assembly, INamedTypeSymbol t) =>
            assembly.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == ExportTypeAttribute
                && a.ConstructorArguments.Length > 0 && SymbolEqualityComparer.Default.Equals(a.ConstructorArguments[0].Value as ITypeSymbol, t));

        /// <summary>
        /// Keeps the names and diagnostics of a type that was turned down, so that ExportExecutor
        /// can still report the reason.
        /// </summary>
        private static ClassModel Empty(string fullName, string ns, string name, string regName, INamedTypeSymbol type, List<DiagnosticInfo> diagnostics) =>
            new(fullName, ns, name, regName, type.IsStatic, type.IsValueType, "", EquatableArray<MethodModel>.Empty, EquatableArray<MethodModel>.Empty,
                EquatableArray<PropertyModel>.Empty, EquatableArray<ConstantModel>.Empty, EquatableArray<DelegateModel>.Empty,
                new EquatableArray<DiagnosticInfo>(diagnostics));

        /// <summary>
        /// Models a method or constructor, or returns null after adding one diagnostic. The first
        /// parameter that cannot cross rejects the whole method, since a call without it would be
        /// impossible.
        /// </summary>
        private static MethodModel? Method(IMethodSymbol m, string name, bool isStatic, string? extensionTarget, List<DiagnosticInfo> diagnostics, string owner)
        {
            var parameters = new List<ParamModel>();
            foreach (var p in m.Parameters)
            {
                var t = TypeOf(p.Type, null);
                // ByteSpan may come in from Lua by value, but cannot be handed back through out or
                // ref.
                if (t.Kind == MarshalKind.Unsupported || (p.RefKind is RefKind.Out or RefKind.Ref && t.Kind == MarshalKind.ByteSpan))
                {
                    diagnostics.Add(Diagnostics.Info(Diagnostics.MemberSkipped, m.Locations.FirstOrDefault(), owner + "." + m.Name,
                        "parameter " + p.Name + " of type " + t.FullName + " cannot cross to Lua"));
                    return null;
                }
                // A parameter counts as optional if it has a default value or is a params array,
                // since a C# caller can leave out either.
                parameters.Add(new ParamModel(p.Name, t, p.RefKind == RefKind.Out, p.RefKind == RefKind.Ref, p.HasExplicitDefaultValue || p.IsParams));
            }
            // The symbol of a constructor returns void, so the constructed type is used as the
            // result.
            var ret = m.MethodKind == MethodKind.Constructor ? TypeOf(m.ContainingType, null) : TypeOf(m.ReturnType, null);
            if (ret.Kind == MarshalKind.Unsupported || m.ReturnsByRef || m.ReturnsByRefReadonly || (ret.Kind == MarshalKind.ByteSpan))
            {
                diagnostics.Add(Diagnostics.Info(Diagnostics.MemberSkipped, m.Locations.FirstOrDefault(), owner + "." + m.Name, "its result cannot cross to Lua"));
                return null;
            }
            // The last flag is true when the method, or the whole struct, is readonly, meaning
            // that the call cannot change the receiver's own fields.
            return new MethodModel(name, isStatic, new EquatableArray<ParamModel>(parameters), ret, extensionTarget, m.IsReadOnly || m.ContainingType.IsReadOnly);
        }

        /// <summary>How values of <paramref name="t"/> cross the stack.</summary>
        public static TypeModel TypeOf(ITypeSymbol t, Compilation? compilation)
        {
            // The tests run from specific to general and the first match decides, so their order
            // matters: the packed, enum and delegate tests must precede the closing value type and
            // class fallbacks. The compilation is merely handed on when an array's element is
            // read, so callers may pass null.
            string full = t.ToDisplayString(s_full);
            TypeModel Simple(MarshalKind kind, string lua) => new(full, kind, lua, lua, "", t.IsValueType, null);
            switch (t.SpecialType)
            {
                case SpecialType.System_Void: return Simple(MarshalKind.Void, "nil");
                case SpecialType.System_Boolean: return Simple(MarshalKind.Bool, "boolean");
                case SpecialType.System_Char: return Simple(MarshalKind.Char, "integer");
                case SpecialType.System_SByte: return Simple(MarshalKind.SByte, "integer");
                case SpecialType.System_Byte: return Simple(MarshalKind.Byte, "integer");
                case SpecialType.System_Int16: return Simple(MarshalKind.Int16, "integer");
                case SpecialType.System_UInt16: return Simple(MarshalKind.UInt16, "integer");
                case SpecialType.System_Int32: return Simple(MarshalKind.Int32, "integer");
                case SpecialType.System_UInt32: return Simple(MarshalKind.UInt32, "integer");
                case SpecialType.System_Int64: return Simple(MarshalKind.Int64, "integer");
                case SpecialType.System_UInt64: return Simple(MarshalKind.UInt64, "integer");
                case SpecialType.System_Single: return Simple(MarshalKind.Single, "number");
                case SpecialType.System_Double: return Simple(MarshalKind.Double, "number");
                case SpecialType.System_String: return Simple(MarshalKind.String, "string");
                case SpecialType.System_Object: return Simple(MarshalKind.Object, "any");
                case SpecialType.System_Decimal: return Simple(MarshalKind.Other, "number");
                case SpecialType.System_IntPtr:
                case SpecialType.System_UIntPtr:
                    return Simple(MarshalKind.Unsupported, "lightuserdata");
            }
            if (t is IArrayTypeSymbol array)
            {
                // A one-dimensional byte array crosses as a Lua string; byte[,] and arrays of
                // other elements cross as objects.
                if (array.ElementType.SpecialType == SpecialType.System_Byte && array.Rank == 1) return Simple(MarshalKind.Bytes, "string");
                // The annotation is built from the element's: int[] gives integer[] and int[][]
                // gives integer[][]. An element that cannot cross makes the array unsupported too.
                var element = TypeOf(array.ElementType, compilation);
                return element.Kind == MarshalKind.Unsupported ? Simple(MarshalKind.Unsupported, "any") : Simple(MarshalKind.Class, element.LuaType + "[]");
            }
            if (t is ITypeParameterSymbol || t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol || t.TypeKind == TypeKind.Dynamic)
                return Simple(MarshalKind.Unsupported, "any");
            // Has to precede the ref-like test below, which would refuse a ref struct.
            if (full == "global::Scripting.ByteSpan") return Simple(MarshalKind.ByteSpan, "string");
            if (t.IsRefLikeType) return Simple(MarshalKind.Unsupported, "any");
            if (s_packed.TryGetValue(full, out string? packed)) return new TypeModel(full, MarshalKind.Packed, packed, packed, packed, true, null);
            if (t.TypeKind == TypeKind.Enum) return new TypeModel(full, MarshalKind.Enum, ScriptName(t), "integer", "", true, null);
            // The kind is Delegate even when ShapeOf returns null; the shape, not the kind, tells
            // whether a bridge can be generated.
            if (t.TypeKind == TypeKind.Delegate && t is INamedTypeSymbol del)
                return new TypeModel(full, MarshalKind.Delegate, "function", LuaFunctionType(del), "", false, ShapeOf(del));
            switch (full)
            {
                case "global::Scripting.ScriptTable":
                    return Simple(MarshalKind.Other, "table");
                case "global::Scripting.ScriptFunction":
                    return Simple(MarshalKind.Other, "function");
                case "global::System.Type":
                case "global::System.Collections.IEnumerator":
                    return Simple(MarshalKind.Other, "any");
            }
            // Remaining structs end here, including nullable values: int? is neither Int32 nor
            // packed, so it becomes Other.
            if (t.IsValueType) return new TypeModel(full, MarshalKind.Other, ScriptName(t), ScriptName(t), "", true, null);
            return new TypeModel(full, MarshalKind.Class, ScriptName(t), AnnotationName(t), "", false, null);
        }

        /// <summary>
        /// Describes the Invoke signature for the bridge, or returns null when a parameter is
        /// passed by reference or a type cannot cross. ByteSpan is accepted as a parameter but not
        /// as a result.
        /// </summary>
        private static DelegateShape? ShapeOf(INamedTypeSymbol del)
        {
            var invoke = del.DelegateInvokeMethod;
            if (invoke is null || del.IsUnboundGenericType) return null;
            var parameters = new List<TypeModel>();
            foreach (var p in invoke.Parameters)
            {
                var pt = TypeOf(p.Type, null);
                if (p.RefKind != RefKind.None || pt.Kind is MarshalKind.Unsupported) return null;
                parameters.Add(pt);
            }
            var ret = TypeOf(invoke.ReturnType, null);
            if (ret.Kind is MarshalKind.Unsupported or MarshalKind.ByteSpan || invoke.ReturnsByRef) return null;
            return new DelegateShape(new EquatableArray<TypeModel>(parameters), ret);
        }

        /// <summary>
        /// For example, delegate bool Filter(int id, string name) gives fun(id: integer, name:
        /// string): boolean. A void delegate has no result part.
        /// </summary>
        private static string LuaFunctionType(INamedTypeSymbol del)
        {
            var invoke = del.DelegateInvokeMethod;
            if (invoke is null) return "function";
            string args = string.Join(", ", invoke.Parameters.Select(p => p.Name + ": " + TypeOf(p.Type, null).LuaType));
            string ret = invoke.ReturnsVoid ? "" : ": " + TypeOf(invoke.ReturnType, null).LuaType;
            return "fun(" + args + ")" + ret;
        }

        /// <summary>The name scripts see for a type: its export namespace override applied when it has one.</summary>
        private static string ScriptName(ITypeSymbol t)
        {
            var export = t.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == ExportAttribute);
            string? ns = export is not null && export.ConstructorArguments.Length > 0 ? export.ConstructorArguments[0].Value as string : null;
            // Without an override the default display string is used, so Game.Unit stays as it is.
            // The override "World" gives World.Unit, and an empty one gives Unit.
            if (ns is null) return t.ToDisplayString();
            return ns.Length == 0 ? t.Name : ns + "." + t.Name;
        }

        /// <summary>The type annotations name: the script name, marked "?" when a reference may be null (as the display string of a type without an override is).</summary>
        private static string AnnotationName(ITypeSymbol t)
        {
            string name = ScriptName(t);
            // The display string of a nullable reference already ends in "?", and the EndsWith
            // test avoids a second one. A name built from an override lacks it, so World.Unit
            // becomes World.Unit? here.
            return t.IsReferenceType && t.NullableAnnotation == NullableAnnotation.Annotated && !name.EndsWith("?") ? name + "?" : name;
        }

        /// <summary>
        /// Returns C# source text for the constant. Integers, characters and enum members are cast
        /// to long, which agrees with the integer type that LuaTypeOfConstant reports for them: 'A'
        /// gives (long)'A', and a float of 1.5 gives 1.5f.
        /// </summary>
        private static string Literal(IFieldSymbol f)
        {
            object? value = f.ConstantValue;
            // The constant value of an enum member is its underlying number, so this test must
            // come before the switch. Member Fast of Game.Mode gives (long)global::Game.Mode.Fast.
            if (f.Type.TypeKind == TypeKind.Enum) return "(long)" + f.Type.ToDisplayString(s_full) + "." + f.Name;
            return value switch
            {
                null => "null",
                string s => SymbolDisplay.FormatLiteral(s, true),
                char c => "(long)" + SymbolDisplay.FormatLiteral(c, true),
                bool b => b ? "true" : "false",
                float fl => NonFinite(fl, "global::System.Single") ?? SymbolDisplay.FormatPrimitive(fl, false, false) + "f",
                double d => NonFinite(d, "global::System.Double") ?? SymbolDisplay.FormatPrimitive(d, false, false) + "d",
                decimal m => SymbolDisplay.FormatPrimitive(m, false, false) + "m",
                _ => "(long)" + SymbolDisplay.FormatPrimitive(value, false, false),
            };
        }

        /// <summary>Infinities and NaN have no literal form: they are named through their type.</summary>
        private static string? NonFinite(double value, string type)
        {
            // A float is widened to double on the way in, which preserves infinities and NaN. Null
            // means the value is finite and tells Literal to format it as a number.
            if (double.IsPositiveInfinity(value)) return type + ".PositiveInfinity";
            if (double.IsNegativeInfinity(value)) return type + ".NegativeInfinity";
            if (double.IsNaN(value)) return type + ".NaN";
            return null;
        }

        /// <summary>
        /// Chosen by the constant's runtime value, so enum members and characters fall to the last
        /// case and are annotated as integers.
        /// </summary>
        private static string LuaTypeOfConstant(IFieldSymbol f) => f.ConstantValue switch
        {
            string => "string",
            bool => "boolean",
            float or double or decimal => "number",
            _ => "integer",
        };

        /// <summary>
        /// Replaces characters other than letters and digits with an underscore, keeping the
        /// length: Game.Unit becomes Game_Unit. ExportExecutor uses it for the assembly name in the
        /// generated namespace, and Build for registration names.
        /// </summary>
        public static string Sanitize(string name)
        {
            var chars = name.ToCharArray();
            for (int i = 0; i < chars.Length; i++)
                if (!char.IsLetterOrDigit(chars[i])) chars[i] = '_';
            return new string(chars);
        }
    }
}
