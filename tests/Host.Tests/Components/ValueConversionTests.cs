/*
 * Checks the JSON conversion of script field values in its two implementations, LuaBehaviour and
 * LuaSO, which have to agree. Values supplies one sample per supported type, and the round trip
 * goes through ValueToJson and JsonToValue of both. Describe turns results into text so that lists
 * and ResRef objects can be compared by content. The remaining tests cover the JSON shape,
 * unsupported types, wrapper casts and bad input.
 */
using System.Numerics;
using Engine;
using Host;
using Host.Util;

namespace GameHost.Host.Tests.Components;

[Collection(EngineStatics.Name)]
public class ValueConversionTests
{
    private static ResRef Ref(string address, string name)
    {
        var r = new ResRef { asset_ref = new AssetReference(address) };
        r.name = name;
        return r;
    }

    /// <summary>One value of each supported type; values chosen so that a dropped or swapped member shows.</summary>
    public static TheoryData<object> Values() =>
    [
        -7, 1L << 40, 0.1f, 1.0 / 3, true, "tëxt \"q\"",
        new Vector2(1, -2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4), new Color(1, 0.5f, 0.25f, 0.125f),
        new Rect(1, 2, 30, 40), new Bounds(new Vector3(1, 2, 3), new Vector3(4, 6, 8)), Ref("images/a.png", "a"),
        new List<int> { 3, -1 }, new List<double> { 0.5, 1e300 }, new List<string> { "a", "" },
        new List<Vector2> { new(1, 2) }, new List<Vector3> { new(1, 2, 3), new(4, 5, 6) },
        new List<Color> { new(0, 0.5f, 1, 1) }, new List<Rect> { new(0, 1, 2, 3) },
        new List<Bounds> { new(Vector3.One, Vector3.UnitZ) }, new List<ResRef> { Ref("data/x.asset.json", "x"), new() },
    ];

    [Theory]
    [MemberData(nameof(Values))]
    public void EverySupportedTypeRoundTripsInBothFamilies(object value)
    {
        // The JSON carries no type name, so the caller has to supply the type for reading back.
        var type = value.GetType();
        var viaBehaviour = LuaBehaviour.JsonToValue(LuaBehaviour.ValueToJson(value), type);
        var viaAsset = LuaSO.JsonToValue(LuaSO.ValueToJson(value), type);

        // Equal text means that data written by one family can be read by the other.
        Assert.Equal(LuaBehaviour.ValueToJson(value), LuaSO.ValueToJson(value));
        Assert.True(LuaBehaviour.sHasWrapType(type));
        Assert.True(LuaSO.sHasWrapType(type));
        Assert.Equal(Describe(value), Describe(viaBehaviour));
        Assert.Equal(Describe(value), Describe(viaAsset));
        // The exact type matters: an int that came back as a long would have the same description.
        Assert.IsType(type, viaBehaviour);
    }

    [Fact]
    public void TheJsonFormIsTheObjMemberOfTheUtilitysForm()
    {
        Assert.Equal("""{"obj":{"x":1,"y":2,"z":3}}""", LuaBehaviour.ValueToJson(new Vector3(1, 2, 3)));
        Assert.Equal("""{"obj":{"asset_ref":{"RuntimeKey":"images/a.png"},"name":"a"}}""", LuaSO.ValueToJson(Ref("images/a.png", "a")));
        // The y member is left out on purpose; a missing member reads as 0 instead of failing.
        var read = (Vector3)LuaBehaviour.JsonToValue("""{"obj":{"x":4,"z":6}}""", typeof(Vector3))!;
        Assert.Equal(new Vector3(4, 0, 6), read);
    }

    /// <summary>
    /// The first message stops after the element type's name, because the full name of a generic
    /// type goes on with assembly details that vary by runtime. That is also why the lines are
    /// compared with StartsWith.
    /// </summary>
    [Theory]
    [InlineData(typeof(List<float>), "json not support type: System.Collections.Generic.List`1[[System.Single")]
    [InlineData(typeof(Quaternion), "must register System.Numerics.Quaternion in wrapTypeDict, because it is value type!")]
    [InlineData(typeof(int[]), "json not support type: System.Int32[]")]
    public void AnUnsupportedTypeGivesNullAndOneErrorLine(Type type, string message)
    {
        var log = new CapturingLogSink();
        // The sinks are shared by the whole process, so the finally block has to put a console
        // sink back even when an assertion fails.
        EngineLog.SetSinks(log);
        try
        {
            Assert.Null(LuaBehaviour.JsonToValue("""{"obj":[1]}""", type));
            Assert.Null(LuaSO.JsonToValue("""{"obj":[1]}""", type));
            var lines = log.Messages(LogLevel.Error).ToList();
            // One line from each family, two in all.
            Assert.Equal(2, lines.Count);
            Assert.All(lines, line => Assert.StartsWith(message, line));
        }
        finally
        {
            EngineLog.SetSinks(new ConsoleLogSink());
        }
    }

    /// <summary>
    /// Support for an element type does not imply support for its list: long, bool and Vector4
    /// convert on their own, but their lists have no wrapper.
    /// </summary>
    [Theory]
    [InlineData(typeof(List<long>))]
    [InlineData(typeof(List<bool>))]
    [InlineData(typeof(List<Vector4>))]
    [InlineData(typeof(short))]
    [InlineData(typeof(object))]
    [InlineData(typeof(GameObject))]
    [InlineData(typeof(AssetReference))]
    public void OnlyTheTableTypesHaveAWrapper(Type type)
    {
        Assert.False(LuaBehaviour.sHasWrapType(type));
        Assert.False(LuaSO.sHasWrapType(type));
    }

    [Fact]
    public void WrappersConvertLikeCasts()
    {
        // SetObj follows C# unboxing: a boxed long does not unbox to int, and null does not unbox
        // to a value type. For a reference type such as string, null is accepted and replaces the
        // earlier value.
        Assert.Throws<InvalidCastException>(() => new LuaBehaviour.ObjWrap<int>().SetObj(5L));
        Assert.Throws<NullReferenceException>(() => new LuaSO.ObjWrap<int>().SetObj(null));
        Assert.Throws<InvalidCastException>(() => new LuaSO.ObjWrap<string>().SetObj(1));
        var text = new LuaBehaviour.ObjWrap<string> { obj = "x" };
        text.SetObj(null);
        Assert.Null(text.GetObj());
    }

    [Fact]
    public void BadInputFailsAsTheCallerExpects()
    {
        // Malformed content and empty text both give a ContentFormatException, so a caller can
        // treat them as bad data. A null type is an argument error, where ThrowsAny also accepts
        // subclasses, and a null value has no type to choose a wrapper by.
        Assert.Throws<ContentFormatException>(() => LuaBehaviour.JsonToValue("""{"obj":"three"}""", typeof(int)));
        Assert.Throws<ContentFormatException>(() => LuaSO.JsonToValue("", typeof(int)));
        Assert.ThrowsAny<ArgumentException>(() => LuaBehaviour.JsonToValue("{}", null!));
        Assert.Throws<NullReferenceException>(() => LuaSO.ValueToJson(null));
    }

    /// <summary>Structural text of a value, so lists and references compare by content.</summary>
    private static string Describe(object? value) => value switch
    {
        ResRef r => $"ResRef({r.asset_ref?.RuntimeKey ?? "none"}, {r.asset_name})",
        System.Collections.IList list => "[" + string.Join(", ", list.Cast<object?>().Select(Describe)) + "]",
        double d => d.ToString("R"),
        float f => f.ToString("R"),
        _ => value?.ToString() ?? "null",
    };
}
