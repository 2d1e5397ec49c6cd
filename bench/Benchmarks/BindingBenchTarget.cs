using System.Numerics;
using Scripting;

namespace GameHost.Benchmarks;

/// <summary>The host object every binding benchmark calls: the same work for each Lua binding.</summary>
[ScriptExport("Bench")]
public sealed class BindingBenchTarget
{
    public double Sum;

    public void Add(double a, double b, double c) => Sum += a + b + c;

    public Vector3 Scale(Vector3 v) => new(v.X * 1.0001f, v.Y, v.Z);

    /// <summary>A script callback of a number returning a number (its kind gets a generated bridge member).</summary>
    public Func<double, double>? Callback { get; set; }
}
