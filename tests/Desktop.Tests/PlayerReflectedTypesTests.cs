using System.Reflection;
using System.Xml.Linq;

namespace GameHost.Desktop.Tests;

/// <summary>
/// The ahead-of-time compiled player has no code for a generic type that only reflection makes: every
/// list, array and value wrapper that the readers of scenes, data assets and script values build
/// must be listed in its ReflectedTypes.rd.xml, or content holding it fails to load in that player.
/// </summary>
public class PlayerReflectedTypesTests
{
    [Fact]
    public void EveryGenericTypeTheContentReadersMakeIsListedForTheCompiledPlayer()
    {
        var listed = Listed(Path.Combine(Repository.Root, "src", "Player", "ReflectedTypes.rd.xml"));

        var missing = Needed().Select(RdName).Where(name => !listed.Contains(name)).Order(StringComparer.Ordinal).ToList();

        Assert.True(missing.Count == 0, "add to src/Player/ReflectedTypes.rd.xml: " + string.Join(", ", missing));
    }

    private static HashSet<string> Listed(string path) =>
        XDocument.Load(path).Descendants("Type").Select(t => (string)t.Attribute("Name")!).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// The types of every serialized member reachable from the engine's and the host's components and
    /// data assets (the readers make the lists, arrays and plain values among them), and the wrappers
    /// of the values scripts keep as JSON.
    /// </summary>
    private static IEnumerable<Type> Needed()
    {
        var engine = typeof(Engine.EngineObject).Assembly;
        var host = typeof(Host.LuaBehaviour).Assembly;
        var member = engine.GetType("Engine.SerializedMember", throwOnError: true)!;
        var of = member.GetMethod("Of", BindingFlags.Public | BindingFlags.Static)!;
        var memberType = member.GetProperty("Type")!;
        var plain = engine.GetType("Engine.ValueKinds", throwOnError: true)!.GetMethod("IsPlainSerializable")!;
        bool Composite(Type t) => typeof(Engine.EngineObject).IsAssignableFrom(t) || (bool)plain.Invoke(null, [t])!;

        var seen = new HashSet<Type>();
        void Visit(Type t)
        {
            if (!seen.Add(t)) return;
            if (t.IsArray) Visit(t.GetElementType()!);
            foreach (var argument in t.IsGenericType ? t.GetGenericArguments() : []) Visit(argument);
            if (Composite(t))
                foreach (var m in (Array)of.Invoke(null, [t])!) Visit((Type)memberType.GetValue(m)!);
        }
        foreach (var t in engine.GetTypes().Concat(host.GetTypes()))
            if (!t.IsAbstract && !t.ContainsGenericParameters && Composite(t)) Visit(t);
        var wrapped = (Type[])host.GetType("Host.WrapTypes", throwOnError: true)!
            .GetField("Supported", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        foreach (var t in wrapped) Visit(t);
        foreach (var wrapper in new[] { typeof(Host.LuaBehaviour.ObjWrap<>), typeof(Host.LuaSO.ObjWrap<>) })
            foreach (var t in wrapped) seen.Add(wrapper.MakeGenericType(t));
        return seen.Where(t => t.IsArray || t.IsGenericType || (t.IsValueType && !t.IsPrimitive && !t.IsEnum && t.Assembly != typeof(object).Assembly));
    }

    /// <summary>The type's name as the directives file writes it: <c>List`1[[Engine.Rect,Engine]]</c>, <c>Engine.Transform[]</c>.</summary>
    private static string RdName(Type t)
    {
        if (t.IsArray) return RdName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.FullName!;
        var arguments = t.GetGenericArguments().Select(a => $"[{RdName(a)},{a.Assembly.GetName().Name}]");
        return t.GetGenericTypeDefinition().FullName + "[" + string.Join(",", arguments) + "]";
    }
}
