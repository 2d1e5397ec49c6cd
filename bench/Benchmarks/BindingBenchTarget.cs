using System.Numerics;
using Scripting;

namespace GameHost.Benchmarks;

/// <summary>The host object the binding benchmarks call: the same work for each Lua binding.</summary>
[ScriptExport("Bench")]
public sealed class BindingBenchTarget
{
    private double _sum;

    public void Add(double a, double b, double c) => _sum += a + b + c;

    public Vector3 Scale(Vector3 v) => new(v.X * 1.0001f, v.Y, v.Z);

    public double Total() => _sum;
}

/// <summary>
/// The same method on a class that also has script-visible properties: member lookup then goes through
/// a Lua index function (methods, then property readers) instead of a plain table.
/// </summary>
[ScriptExport("Bench")]
public sealed class BindingBenchTargetWithProperties
{
    private double _sum;

    public double Sum => _sum;

    /// <summary>A script callback of a number returning a number (its kind gets a generated bridge member).</summary>
    public Func<double, double>? Callback { get; set; }

    public void Add(double a, double b, double c) => _sum += a + b + c;
}
