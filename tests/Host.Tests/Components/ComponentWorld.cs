using System.Numerics;
using System.Text;
using Engine;
using Host;
using GameHost.Host.Tests.HostCore;
using Scripting;

namespace GameHost.Host.Tests.Components;

/// <summary>
/// A headless host world over Lua fixtures with a preloaded manager, plus helpers to load one-off
/// scenes and to name host types from scripts (the global table <c>T</c>).
/// </summary>
internal sealed class ComponentWorld : IDisposable
{
    private readonly List<Scene> _scenes = [];

    public ComponentWorld(params (string Address, object Content)[] files)
    {
        World = new HostWorld(files);
        Screen.width = 720;
        Screen.height = 1280;
        Manager = World.Preloaded();
        DefineTypes(Env);
    }

    public HostWorld World { get; }
    public LuaManager Manager { get; }
    public ScriptEnv Env => Manager.luaEnv!;
    public CapturingLogSink Log => World.Log;
    public List<string> Printed => World.Printed;
    public List<string> Errors => World.Errors;

    /// <summary>Sets <c>T</c> to a table of host types, for <c>_DefineList</c> entries.</summary>
    public static void DefineTypes(ScriptEnv env)
    {
        var types = env.NewTable();
        types.Set("int", typeof(int));
        types.Set("float", typeof(float));
        types.Set("string", typeof(string));
        types.Set("Vector3", typeof(Vector3));
        types.Set("Quaternion", typeof(Quaternion));
        types.Set("ListInt", typeof(List<int>));
        types.Set("ListFloat", typeof(List<float>));
        types.Set("ResRef", typeof(global::Host.Util.ResRef));
        env.Global.Set("T", types);
        types.Dispose();
    }

    /// <summary>Loads a scene (additively) whose "objects" array is <paramref name="objects"/>.</summary>
    public Scene Load(string objects)
    {
        var json = $$"""{ "version": 1, "objects": [ {{objects}} ] }""";
        var scene = World.Loop.Scenes.LoadScene($"test{_scenes.Count + 1}.scene.json", Encoding.UTF8.GetBytes(json), LoadSceneMode.Additive);
        _scenes.Add(scene);
        return scene;
    }

    /// <summary>The live object named <paramref name="name"/> in the loaded scenes, active or not.</summary>
    public GameObject Find(string name) =>
        _scenes.SelectMany(s => s.GetRootGameObjects()).SelectMany(r => r.GetComponentsInChildren<Transform>(includeInactive: true))
            .Select(t => t.gameObject).FirstOrDefault(o => o.name == name && EngineObject.IsAlive(o))
        ?? throw new InvalidOperationException($"no object '{name}'");

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Steps one frame with the pointer at (x, y), pressed or not.</summary>
    public void Pointer(float x, float y, bool pressed)
    {
        World.Loop.Pointer = new PointerState { Position = new Vector2(x, y), Pressed = pressed, Present = true };
        Step();
    }

    public void Dispose() => World.Dispose();
}
