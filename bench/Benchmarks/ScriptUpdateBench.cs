/*
 * Times a frame in which thousands of objects run the same Lua mover under four bindings, and
 * separately the creation of script environments. Each frame benchmark has its own setup, which
 * builds a loop, creates the movers and warms up; the benchmark then just steps the loop, and the
 * engine calls the components' Update. The ScriptEnv variant writes a small content folder and
 * loads it as a real scene, whereas the peers build their objects in code through NewLoop and
 * NewMover. The raw variant shares its state, transforms and update reference through static
 * fields.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Host;
using MoonSharp.Interpreter;
using Scripting;

namespace GameHost.Benchmarks;

/// <summary>
/// One engine frame of 2,000 scene objects, each running its own script update (gravity and bounce,
/// one static property read and one transform write with a default argument left out), driven four
/// ways by a component per object: the host's own <see cref="LuaBehaviour"/> with a
/// <see cref="LuaUpdateAssistant"/>, NLua and MoonSharp the way their users write it, and a raw floor:
/// a KeraLua state whose update is called with a bare <c>lua_pcall</c> and whose host functions are bare
/// C functions that read their arguments without any check. Every object has two components, as the
/// host's has (one holding the instance, one running its update), so the engine's own walk is the same.
/// </summary>
[MemoryDiagnoser]
public unsafe class ScriptUpdateBench
{
    private const int Objects = 2000;

    // The same update in every binding; the header names what the binding calls Time and the move.
    private const string MoverBody = """
        local random = math.random
        local minX, maxX, minY, maxY = -3.44, 3.44, -6.24, 6.24
        local gravity = -9.8
        local Mover = {}
        Mover.__index = Mover
        function Mover.Init(inst)
          setmetatable(inst, Mover)
          inst.x = minX + random() * (maxX - minX)
          inst.y = maxY - random() * 2
          inst.vx = (random() - 0.5) * 4
          inst.vy = (random() - 0.5) * 4
        end
        function Mover:Update()
          local dt = Time.deltaTime
          local x, y, vx, vy = self.x + self.vx * dt, self.y, self.vx, self.vy + gravity * dt
          y = y + vy * dt
          if x < minX then x, vx = minX, -vx elseif x > maxX then x, vx = maxX, -vx end
          if y < minY then
            y, vy = minY, -vy * 0.85
            if random() < 0.5 then vy = vy + random() * 6 end
          elseif y > maxY then
            y, vy = maxY, 0
          end
          self.x, self.y, self.vx, self.vy = x, y, vx, vy
          SetPositionTF(self.tf, x, y)
        end
        """;

    /// <summary>
    /// The chunk copies both globals into locals when it runs, so a setup must define Time and
    /// SetPositionTF before loading it. It returns the Mover table.
    /// </summary>
    private const string PeerMover = "local Time, SetPositionTF = Time, SetPositionTF\n" + MoverBody + "\nreturn Mover\n";

    private EngineLoop _loop = null!;
    /// <summary>
    /// Set only by SetupScriptEnv; Cleanup takes null to mean that there is no folder to delete.
    /// </summary>
    private string? _contentDir;

    /// <summary>
    /// Static because the unmanaged callbacks have no instance and RawMover reads them without
    /// holding a reference to the benchmark.
    /// </summary>
    private static KeraLua.Lua? s_raw;
    private static Transform[] s_rawTransforms = [];
    private static int s_rawUpdate;

    /// <summary>
    /// Target ties this setup to one benchmark, so a run has just the scene of its own binding.
    /// </summary>
    [GlobalSetup(Target = nameof(Frame_ScriptEnv))]
    public void SetupScriptEnv()
    {
        EngineLog.SetSinks();
        _loop = new EngineLoop(new NullRenderer());
        // The process id keeps benchmark processes that run at the same time in separate folders.
        _contentDir = Path.Combine(Path.GetTempPath(), "script-update-bench-" + Environment.ProcessId);
        WriteContent(_contentDir);
        var content = new FolderContentProvider(_contentDir);
        // The store is connected to the scenes, made current and installed in the host before the
        // first scene is requested from it.
        var store = new AssetStore(content, _loop.MainThread) { SceneActivator = _loop.Scenes };
        _loop.Scenes.Assets = store;
        AssetStore.Current = store;
        HostRuntime.Install(store);
        store.LoadSceneAsync(ContentManifest.Read(content).FirstScene!).WaitForCompletion();
        // The movers start inactive until main.lua switches them on, so the loop gives frames and
        // real time for that to happen.
        for (var i = 0; i < 120; i++)
        {
            _loop.Step(1f / 60);
            Thread.Sleep(1);
        }
        // These checks stop the run if the scripts did not load or do not move anything; otherwise
        // the benchmark would report the time of a nearly idle frame.
        var moved = GameObject.Find("m")?.transform ?? throw new InvalidOperationException("the movers were not loaded");
        var before = moved.position;
        _loop.Step(1f / 60);
        if (moved.position == before) throw new InvalidOperationException("the movers did not move");
    }

    [GlobalSetup(Target = nameof(Frame_RawFloor))]
    public void SetupRaw()
    {
        _loop = NewLoop();
        s_raw = new KeraLua.Lua();
        IntPtr L = s_raw.Handle;
        // Time: a table whose __index is a bare C function (every key is deltaTime).
        LuaApi.lua_createtable(L, 0, 0);
        // This second table becomes the metatable of the empty one below it. As Time has no keys
        // of its own, every read reaches RawDeltaTime.
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.PushString(L, "__index");
        LuaApi.lua_pushcclosure(L, &RawDeltaTime, 0);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_setmetatable(L, -2);
        s_raw.SetGlobal("Time");
        // Scripts call this as a plain function, so its arguments start at index 1 with the
        // transform.
        LuaApi.lua_pushcclosure(L, &RawSetPositionTF, 0);
        s_raw.SetGlobal("SetPositionTF");
        s_raw.DoString(PeerMover);
        // The returned Mover table is on top. Its absolute index stays right while the code below
        // pushes more values.
        int mover = LuaApi.lua_gettop(L);
        LuaApi.PushString(L, "Update");
        LuaApi.lua_rawget(L, mover);
        // One reference to Mover.Update serves all the objects; each passes its own instance.
        s_rawUpdate = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        s_rawTransforms = new Transform[Objects];
        for (var i = 0; i < Objects; i++)
        {
            var go = NewMover(i);
            // The slot number is the same i that goes into the instance's userdata, which is how
            // RawSetPositionTF finds the transform again.
            s_rawTransforms[i] = go.transform;
            // The instance: { tf = userdata holding the transform's index }, set up by Mover.Init.
            LuaApi.lua_createtable(L, 0, 6);
            LuaApi.PushString(L, "tf");
            *(int*)LuaApi.lua_newuserdatauv(L, 4, 0) = i;
            // Stores the userdata under "tf" and leaves the instance table on top.
            LuaApi.lua_rawset(L, -3);
            LuaApi.PushString(L, "Init");
            LuaApi.lua_rawget(L, mover);
            // The stack is instance, Init, instance. The call consumes the copy, and the original
            // remains for the reference taken next.
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_pcallk(L, 1, 0, 0, 0, 0);
            // luaL_ref pops the instance, so each pass ends with the stack as it began and 2000
            // passes do not pile up values.
            go.AddComponent<RawMover>().Instance = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        // Drops the Mover table from the stack; it stays alive as the metatable of the instances,
        // which the registry holds.
        LuaApi.lua_settop(L, 0);
        WarmUp();
    }

    [GlobalSetup(Target = nameof(Frame_NLua))]
    public void SetupNLua()
    {
        _loop = NewLoop();
        var lua = new NLua.Lua();
        lua["Time"] = new TimeView();
        lua.RegisterFunction("SetPositionTF", typeof(LuaUtil).GetMethod(nameof(LuaUtil.SetPositionTF))!);
        var mover = (NLua.LuaTable)lua.DoString(PeerMover)[0];
        var init = (NLua.LuaFunction)mover["Init"];
        var update = (NLua.LuaFunction)mover["Update"];
        for (var i = 0; i < Objects; i++)
        {
            var go = NewMover(i);
            // NewTable creates a global, which is read back as a handle on the next line. The next
            // pass overwrites the global, while the component's handle keeps this table alive.
            lua.NewTable("inst");
            var inst = (NLua.LuaTable)lua["inst"];
            inst["tf"] = go.transform;
            // Init sets Mover as the metatable and picks a random start position and velocity.
            init.Call(inst);
            var component = go.AddComponent<NLuaMover>();
            component.Update_ = update;
            component.Instance = inst;
        }
        WarmUp();
    }

    [GlobalSetup(Target = nameof(Frame_MoonSharp))]
    public void SetupMoonSharp()
    {
        _loop = NewLoop();
        // Registration has to come before instances of these types are handed to the script.
        UserData.RegisterType<TimeView>();
        UserData.RegisterType<Transform>();
        var script = new Script();
        script.Globals["Time"] = new TimeView();
        // The lambda takes the three arguments the script passes, and the C# call inside it fills
        // in the default z.
        script.Globals["SetPositionTF"] = (Action<Transform, float, float>)((t, x, y) => LuaUtil.SetPositionTF(t, x, y));
        var mover = script.DoString(PeerMover).Table;
        var init = mover.Get("Init");
        var update = mover.Get("Update");
        for (var i = 0; i < Objects; i++)
        {
            var go = NewMover(i);
            var inst = new Table(script);
            inst["tf"] = go.transform;
            script.Call(init, inst);
            var component = go.AddComponent<MoonSharpMover>();
            component.Script = script;
            component.Update_ = update;
            // Wrapped once here, so that Update does not wrap the table again on every frame.
            component.Instance = DynValue.NewTable(inst);
        }
        WarmUp();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The loop is shut down before the folder that its content came from is deleted.
        _loop.Shutdown();
        if (_contentDir is not null) Directory.Delete(_contentDir, recursive: true);
    }

    [Benchmark]
    public void Frame_ScriptEnv() => _loop.Step(1f / 60);

    [Benchmark]
    public void Frame_NLua() => _loop.Step(1f / 60);

    [Benchmark]
    public void Frame_MoonSharp() => _loop.Step(1f / 60);

    [Benchmark(Baseline = true)]
    public void Frame_RawFloor() => _loop.Step(1f / 60);

    private void WarmUp()
    {
        // 60 steps are one simulated second, run before anything is measured.
        for (var i = 0; i < 60; i++) _loop.Step(1f / 60);
    }

    private static EngineLoop NewLoop()
    {
        EngineLog.SetSinks();
        var loop = new EngineLoop(new NullRenderer());
        // The same hierarchy as the host's scene: Stage, Movers, then the movers.
        s_movers = new GameObject("Movers").transform;
        // NewMover parents to s_movers, so NewLoop must have run first.
        s_movers.SetParent(new GameObject("Stage").transform);
        return loop;
    }

    private static Transform? s_movers;

    // Two components per object, as the host's: one holds the instance, the other runs its update.
    private static GameObject NewMover(int i)
    {
        var go = new GameObject("m");
        go.transform.SetParent(s_movers);
        // The caller adds the second component, the one whose Update runs the script.
        go.AddComponent<InstanceHolder>();
        return go;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawDeltaTime(IntPtr L)
    {
        // Ignores the table and the key that Lua passes to __index.
        LuaApi.lua_pushnumber(L, Time.deltaTime);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawSetPositionTF(IntPtr L)
    {
        // The userdata holds a plain int, because unmanaged Lua memory cannot keep a managed
        // reference visible to the garbage collector.
        var t = s_rawTransforms[*(int*)LuaApi.lua_touserdata(L, 1)];
        // Leaving out z applies the C# default, as the script's own call does in the other
        // bindings.
        LuaUtil.SetPositionTF(t, (float)LuaApi.lua_tonumberx(L, 2, null), (float)LuaApi.lua_tonumberx(L, 3, null));
        return 0;
    }

    private static void WriteContent(string dir)
    {
        Directory.CreateDirectory(Path.Combine(dir, "lua"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "content.json"), """{ "name": "ScriptUpdateBench", "version": "1.0", "firstScene": "scenes/main.scene.json" }""");
        File.WriteAllText(Path.Combine(dir, "lua", "main.lua"), "-- The movers wait, inactive, for the preload of their script.\nHost.Engine.GameObject.Find('Stage').transform:Find('Movers').gameObject:SetActive(true)\n");
        // The blank line that opens the appended text separates the last "end" of MoverBody from
        // "function". The attach function sets inst.tf, which Mover.Update later passes to
        // SetPositionTF.
        File.WriteAllText(Path.Combine(dir, "lua", "mover.lua"), "local Time, SetPositionTF = Host.Engine.Time, Host.LuaUtil.SetPositionTF\n" + MoverBody + """

            function Mover.__attach(module, inst)
              inst.tf = inst.gameObject.transform
              Mover.Init(inst)
            end
            return Mover
            """);
        // Ids 1 to 3 are taken here, so the movers use i + 4, that is 4 to 2003. They name object
        // 3, Movers, as their parent, and it starts inactive.
        var scene = new StringBuilder("""{ "version": 1, "name": "main", "objects": [ { "id": 1, "name": "Game", "components": [ { "type": "GameBehavior" } ] }, { "id": 2, "name": "Stage" }, { "id": 3, "name": "Movers", "parent": 2, "active": false }""");
        for (var i = 0; i < Objects; i++)
            scene.Append($$""", { "id": {{i + 4}}, "name": "m", "parent": 3, "components": [ { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "mover" } }, { "type": "LuaUpdateAssistant" } ] }""");
        scene.Append(" ] }");
        File.WriteAllText(Path.Combine(dir, "scenes", "main.scene.json"), scene.ToString());
    }

    /// <summary>What scripts of the peer bindings read as <c>Time</c>.</summary>
    public sealed class TimeView
    {
        public float deltaTime => Time.deltaTime;
    }

    /// <summary>
    /// Does nothing; it brings the peers' component count level with the host's.
    /// </summary>
    private sealed class InstanceHolder : Behaviour
    {
    }

    private sealed class RawMover : Behaviour
    {
        /// <summary>
        /// Registry reference of this object's Lua instance table.
        /// </summary>
        public int Instance;

        protected override void Update()
        {
            IntPtr L = s_raw!.Handle;
            // Pushes the function and then self; the call consumes both and returns nothing, so
            // the stack is level again for the next object.
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, s_rawUpdate);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, Instance);
            LuaApi.lua_pcallk(L, 1, 0, 0, 0, 0);
        }
    }

    private sealed class NLuaMover : Behaviour
    {
        public NLua.LuaFunction Update_ = null!;
        public NLua.LuaTable Instance = null!;

        protected override void Update() => Update_.Call(Instance);
    }

    private sealed class MoonSharpMover : Behaviour
    {
        public Script Script = null!;
        public DynValue Update_ = null!;
        public DynValue Instance = null!;

        protected override void Update() => Script.Call(Update_, Instance);
    }
}

/// <summary>
/// Creating a script environment against creating a bare Lua state with its standard libraries,
/// 100 of each per invocation; the states are closed after the measurement. Every class the host
/// exports is registered first, as in a game.
/// </summary>
[MemoryDiagnoser]
public class ScriptEnvCreateBench
{
    private const int N = 100;
    /// <summary>
    /// States are kept here so that closing them stays out of the measured time.
    /// </summary>
    private readonly ScriptEnv[] _envs = new ScriptEnv[N];
    private readonly KeraLua.Lua?[] _states = new KeraLua.Lua?[N];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        // Runs the registration up front, so the first environment does not carry that one-time
        // cost.
        RuntimeHelpers.RunModuleConstructor(typeof(LuaUtil).Module.ModuleHandle);
    }

    /// <summary>
    /// Runs after each iteration, outside the timing. As an iteration is a single invocation, every
    /// slot is filled at most once before it is disposed here; more invocations would overwrite
    /// states that are still open.
    /// </summary>
    [IterationCleanup]
    public void CloseAll()
    {
        for (var i = 0; i < N; i++)
        {
            // Each benchmark fills only one of the two arrays, so the other one's slots are null.
            _envs[i]?.Dispose();
            _envs[i] = null!;
            _states[i]?.Dispose();
            _states[i] = null;
        }
    }

    [Benchmark(OperationsPerInvoke = N), InvocationCount(1)]
    public void NewScriptEnv()
    {
        for (var i = 0; i < N; i++) _envs[i] = new ScriptEnv();
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), InvocationCount(1)]
    public void BareLuaState()
    {
        // Opening the standard libraries makes this the cost a script environment is compared
        // with, not that of an empty state.
        for (var i = 0; i < N; i++) _states[i] = new KeraLua.Lua(openLibs: true);
    }
}
