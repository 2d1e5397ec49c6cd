using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace GameHost.Benchmarks;

/// <summary>Copying (and destroying) a small enemy: a prefab of a root and four children with sprites and references, and the same as a live object.</summary>
[MemoryDiagnoser]
public class InstantiateBench
{
    private EngineLoop _loop = null!;
    private Prefab _prefab = null!;
    private GameObject _live = null!;

    private const string Enemy = """
        { "version": 1, "objects": [
          { "id": 1, "name": "enemy", "components": [ { "type": "SpriteRenderer", "fields": { "sortingOrder": 3 } } ] },
          { "id": 2, "name": "a", "parent": 1, "transform": { "position": [1, 0, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
          { "id": 3, "name": "b", "parent": 1, "transform": { "position": [-1, 0, 0] }, "components": [ { "type": "SpriteRenderer" } ] },
          { "id": 4, "name": "c", "parent": 2, "components": [ { "type": "SpriteRenderer", "fields": { "color": "#ff0000" } } ] },
          { "id": 5, "name": "d", "parent": 3, "components": [ { "type": "SpriteRenderer" } ] } ] }
        """;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        _loop = new EngineLoop(new NullRenderer());
        _prefab = Prefab.Parse("enemy.prefab.json", Encoding.UTF8.GetBytes(Enemy));
        _live = (GameObject)EngineObject.Instantiate(_prefab);
    }

    // Each copy is destroyed at the end of a frame of its own, so the world stays the same size.
    [Benchmark]
    public void FromPrefab()
    {
        GameObject.Destroy(EngineObject.Instantiate(_prefab, Vector3.One, Quaternion.Identity));
        _loop.Step(0);
    }

    [Benchmark]
    public void FromLiveObject()
    {
        GameObject.Destroy(EngineObject.Instantiate(_live, Vector3.One, Quaternion.Identity));
        _loop.Step(0);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _loop.Step(0);
}
