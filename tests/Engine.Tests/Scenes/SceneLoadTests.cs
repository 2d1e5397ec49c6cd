/*
 * Checks that JSON scene files become live objects through the scene loader of a TestWorld, and
 * that a bad file changes nothing there. Tests pass text through Load or ActivateSingle, then
 * inspect the object tree, the active scene and the static Calls list, to which the two behaviours
 * append a line from their lifecycle hooks. The constructor must run first: it empties that list,
 * registers the behaviours so that files can name them, and installs the Resolver that answers
 * asset references. Tests that create objects of their own empty Calls again before the load they
 * measure.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace GameHost.Engine.Tests.Scenes;

public sealed class SceneLoadTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Static because the loader creates the behaviours itself and they hold no reference to the
    /// test instance. xUnit runs the tests of one class one after another, so they do not mix lines
    /// as long as each starts from a cleared list.
    /// </summary>
    private static readonly List<string> Calls = [];

    public SceneLoadTests()
    {
        Calls.Clear();
        // xUnit builds a new instance of this class for each test, so these registrations repeat;
        // registering the same type under the same name again has to be harmless.
        SerializedTypes.Register(typeof(Mover));
        SerializedTypes.Register(typeof(Target));
        _world.Loop.Scenes.Assets = new Resolver();
    }

    public void Dispose() => _world.Dispose();

    public enum Mode { Idle, Run }

    [Serializable]
    public sealed class Waypoint
    {
        public string label = "";
        public Vector2 at;
    }

    public sealed class Target : Behaviour
    {
        protected override void Awake() => Calls.Add($"{gameObject.name}.Awake");
        protected override void OnDestroy() => Calls.Add($"{gameObject.name}.OnDestroy");
    }

    public sealed class Mover : Behaviour
    {
        public float speed;
        public Mode mode;
        public Color tint;
        public GameObject? other;
        public Target? target;
        public Transform? anchor;
        public Texture2D? image;
        public List<Waypoint> path = [];
        /// <summary>
        /// Private on purpose: only the SerializeField attribute lets the scene file reach it under
        /// the key "_hidden". The Hidden property gives the assertions a way to read the result.
        /// </summary>
        [SerializeField] private int _hidden = 0;
        public int Hidden => _hidden;

        /// <summary>
        /// Logs what the reference holds at the moment Awake runs, so the order of wiring shows in
        /// the text: "sees Child" means the target was already set, "sees nothing" would mean that
        /// Awake came too early.
        /// </summary>
        protected override void Awake() => Calls.Add($"{gameObject.name}.Awake sees {target?.gameObject.name ?? "nothing"}");
    }

    private sealed class Resolver : IAssetResolver
    {
        /// <summary>
        /// Static and shared so that a test can check by identity that the field received this very
        /// texture and not an equal one.
        /// </summary>
        public static readonly Texture2D Image = new(4, 4, []) { name = "a" };

        /// <summary>
        /// Knows a single address. For others it throws, and the "images/b.png" row of BadFiles
        /// expects this message to reach the caller inside a ContentFormatException that names the
        /// field.
        /// </summary>
        public object Resolve(string address, Type expectedType) =>
            address == "images/a.png" ? Image : throw new KeyNotFoundException($"no asset at address '{address}'");
    }

    /// <summary>
    /// The tree is Root (1) &gt; Child (2) &gt; Hidden (3). Root's Mover refers forward to objects
    /// 2 and 3, so references can only be filled once the later objects exist. The comment and the
    /// comma after the last object are part of the test: the reader has to accept both.
    /// </summary>
    private const string Scene = """
        {
          "version": 1,
          "name": "Level",
          // authors may comment
          "objects": [
            { "id": 1, "name": "Root", "transform": { "position": [1, 2, 0], "rotation": [0, 0, 90], "scale": [2, 2, 1] },
              "components": [ { "type": "Mover", "fields": {
                  "speed": 2.5, "mode": "Run", "tint": "#ff0000ff", "_hidden": 7,
                  "other": { "ref": 2 }, "target": { "ref": 2 }, "anchor": { "ref": 3, "component": "Transform" },
                  "image": { "asset": "images/a.png" },
                  "path": [ { "label": "start", "at": [0, 1] } ] } } ] },
            { "id": 2, "name": "Child", "parent": 1, "components": [ { "type": "Target" } ] },
            { "id": 3, "name": "Hidden", "parent": 2, "active": false, "components": [ { "type": "Target" } ] },
          ]
        }
        """;

    /// <summary>
    /// The fixed path matters to the failure test, which expects it at the start of the error
    /// message. Single is the default mode, so a plain Load replaces the scenes already loaded.
    /// </summary>
    private Scene Load(string json, LoadSceneMode mode = LoadSceneMode.Single) =>
        _world.Loop.Scenes.LoadScene("levels/level.scene.json", Encoding.UTF8.GetBytes(json), mode);

    [Fact]
    public void A_scene_file_builds_objects_fields_and_references_before_any_awake()
    {
        var scene = Load(Scene);

        Assert.Equal("Level", scene.name);
        Assert.Same(scene, _world.Loop.Scenes.GetActiveScene());
        var root = Assert.Single(scene.GetRootGameObjects());
        var mover = root.GetComponent<Mover>()!;
        var child = root.transform.GetChild(0).gameObject;
        var hidden = child.transform.GetChild(0).gameObject;
        Assert.Equal(2.5f, mover.speed);
        Assert.Equal(Mode.Run, mover.mode);
        Assert.Equal(Color.red, mover.tint);
        Assert.Equal(7, mover.Hidden);
        // Both fields were written as { "ref": 2 }; the type of the field decides whether it
        // receives the object itself or the component of that type on it.
        Assert.Same(child, mover.other);
        Assert.Same(child.GetComponent<Target>(), mover.target);
        Assert.Same(hidden.transform, mover.anchor);
        Assert.Same(Resolver.Image, mover.image);
        Assert.Equal("start", Assert.Single(mover.path).label);
        Assert.Equal(new Vector2(0, 1), mover.path[0].at);
        Assert.Equal(new Vector3(1, 2, 0), root.transform.position);
        // The file gives rotation as angles in degrees. The comparison rounds to 3 decimals
        // because the angle read back may carry float error.
        Assert.Equal(90f, root.transform.eulerAngles.Z, 3);
        Assert.False(hidden.activeSelf);

        // Awake in file order, parents first; the inactive object waits.
        Assert.Equal(["Root.Awake sees Child", "Child.Awake"], Calls);
        // Both parents are active, so this call alone makes the object active in the tree, and its
        // delayed Awake runs inside the call without a frame being stepped.
        hidden.SetActive(true);
        Assert.Equal("Hidden.Awake", Calls[^1]);
    }

    [Fact]
    public void Single_mode_replaces_the_loaded_scenes_but_keeps_surviving_objects()
    {
        var first = _world.Loop.Scenes.GetActiveScene();
        var host = new GameObject("host");
        host.AddComponent<Target>();
        var hostChild = new GameObject("hostChild");
        hostChild.transform.SetParent(host.transform, false);
        // Called on the child, yet the assertions below expect host to move to the surviving scene
        // too: the whole tree is kept, not just the object passed in.
        GameObject.DontDestroyOnLoad(hostChild);
        var doomed = new GameObject("doomed");
        doomed.AddComponent<Target>();
        // Drops the Awake lines logged by AddComponent above, so that the list below holds only
        // what the load caused.
        Calls.Clear();

        var level = Load(Scene);
        // The old scene is torn down before the new objects wake, all within the load call. No
        // "host.OnDestroy" appears because host has left the scene being replaced.
        Assert.Equal(["doomed.OnDestroy", "Root.Awake sees Child", "Child.Awake"], Calls);
        Assert.False(EngineObject.IsAlive(doomed));
        Assert.False(first.isLoaded);
        Assert.True(EngineObject.IsAlive(host));
        Assert.Same(_world.Loop.Scenes.SurvivingScene, host.scene);
        Assert.Same(_world.Loop.Scenes.SurvivingScene, hostChild.scene);
        Assert.Same(host, GameObject.Find("host"));

        ((ISceneActivator)_world.Loop.Scenes).ActivateSingle("levels/again.scene.json", Encoding.UTF8.GetBytes("""{ "version": 1, "objects": [ { "id": 1, "name": "Again" } ] }"""));
        Assert.False(level.isLoaded);
        // This file has no "name" key, so the scene takes its name from the path:
        // "levels/again.scene.json" gives "again".
        Assert.Equal("again", _world.Loop.Scenes.GetActiveScene().name);
        Assert.True(EngineObject.IsAlive(host));
        Assert.Null(GameObject.Find("Root"));
        Assert.NotNull(GameObject.Find("Again"));
        _world.Step();
        // Just the "again" scene is counted; the surviving scene still holds host but does not add
        // to the number.
        Assert.Equal(1, _world.Loop.Scenes.sceneCount);
    }

    [Fact]
    public void Rect_objects_get_the_ui_transform_and_its_fields()
    {
        var scene = Load("""
            { "version": 1, "objects": [
              { "id": 1, "name": "Canvas", "rect": true },
              { "id": 2, "name": "Panel", "parent": 1,
                "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [300, 40] } } ] } ] }
            """);
        var canvas = Assert.Single(scene.GetRootGameObjects());
        // Canvas gets this type from "rect": true. Panel has no such key and gets it from its
        // "RectTransform" component entry, which sets up the object's own transform instead of
        // adding a second one.
        Assert.IsType<RectTransform>(canvas.transform);
        var panel = (RectTransform)canvas.transform.GetChild(0);
        Assert.Equal(new Vector2(300, 40), panel.sizeDelta);
        Assert.Same(panel, panel.gameObject.GetComponent<Transform>());
    }

    [Fact]
    public void Additive_mode_keeps_the_active_scene()
    {
        var first = _world.Loop.Scenes.GetActiveScene();
        var stay = new GameObject("stay");
        var added = Load(Scene, LoadSceneMode.Additive);
        Assert.Same(first, _world.Loop.Scenes.GetActiveScene());
        Assert.True(EngineObject.IsAlive(stay));
        Assert.True(added.isLoaded);
        // The scene active at the start plus the added one.
        Assert.Equal(2, _world.Loop.Scenes.sceneCount);
    }

    /// <summary>
    /// Each row holds the file text, the expected Field path and a fragment of the message. The
    /// path is empty when no single member is to blame, as with broken JSON or a missing version.
    /// Indexes count from zero, so when two objects share id 1 the second is reported, as
    /// "objects[1].id". The parent ring 1 &gt; 2 &gt; 1 is reported at its first object. The
    /// "target" row fails because object 1 exists but carries only a Mover.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "not json", "", "not valid JSON" },
        { """{ "objects": [] }""", "", "missing \"version\"" },
        { """{ "version": 2 }""", "version", "unsupported version 2" },
        { """{ "version": 1, "objcts": [] }""", "objcts", "unknown key" },
        { """{ "version": 1, "objects": [ { "name": "a" } ] }""", "objects[0]", "needs an \"id\"" },
        { """{ "version": 1, "objects": [ { "id": 1 }, { "id": 1 } ] }""", "objects[1].id", "used twice" },
        { """{ "version": 1, "objects": [ { "id": 1, "parent": 9 } ] }""", "objects[0].parent", "no object has id 9" },
        { """{ "version": 1, "objects": [ { "id": 1, "parent": 2 }, { "id": 2, "parent": 1 } ] }""", "objects[0].parent", "below itself" },
        { """{ "version": 1, "objects": [ { "id": 1, "transform": { "position": [1, 2] } } ] }""", "objects[0].transform.position", "expected 3 numbers" },
        { """{ "version": 1, "objects": [ { "id": 1, "components": [ { "type": "Nope" } ] } ] }""", "objects[0].components[0].type", "unknown component type 'Nope'" },
        { """{ "version": 1, "objects": [ { "id": 1, "components": [ { "type": "Mover", "fields": { "speed": "fast" } } ] } ] }""", "objects[0].components[0].fields.speed", "expected a number" },
        { """{ "version": 1, "objects": [ { "id": 1, "components": [ { "type": "Mover", "fields": { "sped": 1 } } ] } ] }""", "objects[0].components[0].fields.sped", "no serialized field" },
        { """{ "version": 1, "objects": [ { "id": 1, "components": [ { "type": "Mover", "fields": { "target": { "ref": 1 } } } ] } ] }""", "objects[0].components[0].fields.target", "has no Target" },
        { """{ "version": 1, "objects": [ { "id": 1, "components": [ { "type": "Mover", "fields": { "image": { "asset": "images/b.png" } } } ] } ] }""", "objects[0].components[0].fields.image", "no asset at address 'images/b.png'" },
        { """{ "version": 1, "objects": [ { "id": 1, "components": [ { "type": "Mover", "fields": { "mode": "Fly" } } ] } ] }""", "objects[0].components[0].fields.mode", "'Fly' is not a value of Mode" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_scene_names_the_file_and_the_field_and_leaves_the_world_as_it_was(string json, string field, string problem)
    {
        var before = _world.Loop.Scenes.GetActiveScene();
        var keep = new GameObject("keep");
        // Gives keep a hook that would log OnDestroy, so the empty Calls list below also shows
        // that the failed load tore nothing down.
        keep.AddComponent<Target>();
        Calls.Clear();

        // Uses Single mode, the one that would replace the current scene, so the file has to be
        // found bad before anything old is removed.
        var e = Assert.Throws<ContentFormatException>(() => Load(json));
        Assert.StartsWith("levels/level.scene.json: ", e.Message);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);

        Assert.Same(before, _world.Loop.Scenes.GetActiveScene());
        Assert.True(EngineObject.IsAlive(keep));
        Assert.Empty(Calls);
        Assert.Equal(["keep"], before.GetRootGameObjects().Select(g => g.name));
        Assert.Null(GameObject.Find("GameObject"));
    }
}
