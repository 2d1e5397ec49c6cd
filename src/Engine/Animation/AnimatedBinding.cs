/*
 * Turns a clip curve's object path and property name into a delegate that writes one float, so the
 * animator looks names up once and not every frame. Resolve answers transform and active values
 * with ready-made lambdas and hands anything else to MakeSetter, which compiles an expression tree
 * against one component instance. A failed lookup still yields a binding, one without a setter, so
 * the animator can keep it in an indexed list and call Set without a check.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>One animated value of an animator's objects, resolved once to a setter that allocates nothing.</summary>
internal sealed class AnimatedBinding
{
    private readonly Action<float>? _set;

    private AnimatedBinding(Action<float>? set, Component? receiver)
    {
        _set = set;
        Receiver = receiver;
    }

    /// <summary>The component whose member is animated, told after values are applied; none for transform and active values.</summary>
    public Component? Receiver { get; }

    public void Set(float value) => _set?.Invoke(value);

    /// <summary>The binding of <paramref name="property"/> on the object at <paramref name="path"/>; one that sets nothing when either is not found (logged).</summary>
    public static AnimatedBinding Resolve(GameObject root, string path, string property)
    {
        var target = path.Length == 0 ? root.transform : root.transform.Find(path);
        if (target is null) return Missing($"animated object not found: {path} (from '{root.name}')");
        var t = target;
        switch (property)
        {
            case "position.x": return new(v => t.localPosition = t.localPosition with { X = v }, null);
            case "position.y": return new(v => t.localPosition = t.localPosition with { Y = v }, null);
            case "position.z": return new(v => t.localPosition = t.localPosition with { Z = v }, null);
            case "scale.x": return new(v => t.localScale = t.localScale with { X = v }, null);
            case "scale.y": return new(v => t.localScale = t.localScale with { Y = v }, null);
            case "scale.z": return new(v => t.localScale = t.localScale with { Z = v }, null);
            // Replaces the whole local rotation, so a turn around X or Y is lost; 90 degrees
            // becomes about 1.571 radians.
            case "rotation.z": return new(v => t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * (MathF.PI / 180f)), null);
            case "active": return new(v => t.gameObject.SetActive(v > 0.5f), null);
        }
        // Two pieces name a component and its member, three add a part: SpriteRenderer.color.a
        // gives the part a.
        var parts = property.Split('.');
        if (parts.Length is < 2 or > 3) return Missing($"animated property not understood: {property}");
        var type = SerializedTypes.Resolve(parts[0]);
        var component = type is null ? null : t.gameObject.GetComponent(type);
        if (component is null) return Missing($"animated component not found: {parts[0]} on '{t.gameObject.name}'");
        var set = MakeSetter(component, parts[1], parts.Length == 3 ? parts[2] : null);
        return set is null ? Missing($"animated member not found: {property}") : new(set, component);
    }

    private static AnimatedBinding Missing(string message)
    {
        EngineLog.Warning(message);
        return new(null, null);
    }

    private static Action<float>? MakeSetter(Component component, string memberName, string? part)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = component.GetType();
        // A field wins over a property of the same name, and non-public members count too.
        var member = (MemberInfo?)type.GetField(memberName, flags) ?? type.GetProperty(memberName, flags);
        if (member is null) return null;
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var value = Expression.Parameter(typeof(float), "v");
        // The component is baked into the compiled code as a constant, so the delegate serves this
        // instance alone.
        var owner = Expression.Constant(component, type);
        var access = Expression.MakeMemberAccess(owner, member);
        Expression body;
        if (part is null)
        {
            // Ints round to the nearest whole number, halves to even (2.5 gives 2, 3.5 gives 4); a
            // member of another type ends as null and is reported like a missing one.
            Expression converted = memberType == typeof(float) ? value
                : memberType == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, value), typeof(int))
                : memberType == typeof(bool) ? Expression.GreaterThan(value, Expression.Constant(0.5f))
                : null!;
            if (converted is null) return null;
            body = Expression.Assign(access, converted);
        }
        else
        {
            // Colour parts keep their lower-case field names; parts of other types are upper-cased
            // to match vector fields such as Vector3.X.
            var partName = memberType == typeof(Color) ? part : part.ToUpperInvariant();
            if (memberType.GetField(partName) is not { FieldType: var pt } || pt != typeof(float)) return null;
            // The part is set on a copy of the struct, which is then written back whole. This also
            // suits properties, whose getters return a copy, and keeps the other parts: animating
            // color.a leaves r, g and b alone.
            var copy = Expression.Variable(memberType, "copy");
            body = Expression.Block([copy], Expression.Assign(copy, access), Expression.Assign(Expression.Field(copy, partName), value), Expression.Assign(access, copy));
        }
        return Expression.Lambda<Action<float>>(body, value).Compile();
    }
}
