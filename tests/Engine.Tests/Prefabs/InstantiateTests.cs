/*
 * Checks how EngineObject.Instantiate copies live objects, components and prefabs read from JSON.
 * Build makes an original whose fields point both into its own hierarchy and out of it, and the
 * tests compare those references in the copy. The Awake methods of the two test components write
 * to the static Calls list, which shows the order of the calls and which values were already set.
 * The constructor empties that list and registers both component types, and each test gets a
 * TestWorld of its own.
 */
using System.Numerics;
using System.Text;
using Engine;
using GameHost.Engine.Tests.Assets;

namespace GameHost.Engine.Tests.Prefabs;

public sealed class InstantiateTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Static because the engine creates the components and they hold no reference to the test.
    /// Tests of one class run one after another, so clearing it in the constructor is enough.
    /// </summary>
    private static readonly List<string> Calls = [];

    public InstantiateTests()
    {
        Calls.Clear();
        // The prefab JSON names components simply as "Spawner" and "Part"; registration lets those
        // names be resolved, where an unknown one such as "Nope" is refused.
        SerializedTypes.Register(typeof(Spawner));
        SerializedTypes.Register(typeof(Part));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A plain object rather than a component: each copy gets its own Slot, while the part inside
    /// it must point to the copied Part.
    /// </summary>
    [Serializable]
    public sealed class Slot
    {
        public string label = "";
        public Part? part;
    }

    public sealed class Part : Behaviour
    {
        public int hp;
        /// <summary>
        /// Logs a field and the world position, so a test can tell that both were in place when
        /// Awake ran.
        /// </summary>
        protected override void Awake() => Calls.Add($"{gameObject.name}.Awake hp {hp} at {transform.position.X}");
    }

    /// <summary>
    /// The fields cover the kinds of value a copy must handle: references inside and outside the
    /// hierarchy, an asset, a list with a null, an array of plain objects and a struct.
    /// </summary>
    public sealed class Spawner : Behaviour
    {
        public Part? own;
        public GameObject? outside;
        public Texture2D? image;
        public List<Part?> parts = [];
        public Slot[] slots = [];
        public Vector3 offset;

        protected override void Awake() => Calls.Add($"{gameObject.name}.Awake sees {own?.gameObject.name}");
    }

    /// <summary>root (Spawner) → arm (Part, inactive child "hand" with a Part).</summary>
    private static (GameObject Root, Spawner Spawner, Part Arm, Part Hand, GameObject Outside) Build()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var arm = new GameObject("arm");
        arm.transform.SetParent(root.transform, false);
        arm.transform.localPosition = new Vector3(1, 0, 0);
        var hand = new GameObject("hand");
        hand.transform.SetParent(arm.transform, false);
        // Switched off before its Part is added, so that Part never logs an Awake, neither here
        // nor in a copy.
        hand.SetActive(false);
        var armPart = arm.AddComponent<Part>();
        armPart.hp = 3;
        var handPart = hand.AddComponent<Part>();
        var spawner = root.AddComponent<Spawner>();
        spawner.own = armPart;
        spawner.outside = outside;
        spawner.image = new Texture2D(1, 1, []);
        spawner.parts = [armPart, handPart, null];
        spawner.slots = [new Slot { label = "a", part = handPart }];
        spawner.offset = new Vector3(0, 2, 0);
        return (root, spawner, armPart, handPart, outside);
    }

    [Fact]
    public void A_copy_has_its_own_hierarchy_and_values_and_its_references_point_into_it()
    {
        var (root, spawner, arm, hand, outside) = Build();
        // Drops what building the original logged, leaving only the calls of the copy.
        Calls.Clear();

        var copy = (GameObject)EngineObject.Instantiate(root);

        // Only the root's name gets the suffix; the child still logs as "arm".
        Assert.Equal("root(Clone)", copy.name);
        var copySpawner = copy.GetComponent<Spawner>()!;
        var copyArm = copy.transform.GetChild(0).gameObject.GetComponent<Part>()!;
        var copyHandObject = copy.transform.GetChild(0).GetChild(0).gameObject;
        var copyHand = copyHandObject.GetComponent<Part>()!;
        Assert.NotSame(arm, copyArm);
        Assert.False(copyHandObject.activeSelf);
        Assert.Equal(3, copyArm.hp);
        Assert.Same(copyArm, copySpawner.own);
        // The null entry keeps its place in the copied list.
        Assert.Equal([copyArm, copyHand, null], copySpawner.parts);
        Assert.NotSame(spawner.slots[0], copySpawner.slots[0]);
        Assert.Same(copyHand, copySpawner.slots[0].part);
        Assert.Equal("a", copySpawner.slots[0].label);
        // What lies outside the copied hierarchy is shared, not copied.
        Assert.Same(outside, copySpawner.outside);
        Assert.Same(spawner.image, copySpawner.image);
        Assert.Equal(new Vector3(0, 2, 0), copySpawner.offset);
        // The original is untouched and the copy's values were complete before its first Awake.
        Assert.Same(arm, spawner.own);
        // The parent wakes before its child, and the inactive hand is missing. The arm already
        // reports its hp of 3 and its offset of 1.
        Assert.Equal(["root(Clone).Awake sees arm", "arm.Awake hp 3 at 1"], Calls);
        copyArm.hp = 9;
        Assert.Equal(3, arm.hp);
    }

    [Fact]
    public void Placement_follows_the_parent_position_and_rotation_given()
    {
        var (root, _, arm, _, _) = Build();
        // Moves the arm, at local x 1, to world x 11, so keeping the local and keeping the world
        // position give different results below.
        root.transform.position = new Vector3(10, 0, 0);
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(0, 5, 0);

        // Without a parent the copy keeps the world position, 10 + 1 = 11.
        var loose = (GameObject)EngineObject.Instantiate(arm.gameObject);
        Assert.Null(loose.transform.parent);
        Assert.Equal(new Vector3(11, 0, 0), loose.transform.position);

        // With a parent the copy keeps its local position instead: (0, 5, 0) + (1, 0, 0) = (1, 5,
        // 0).
        var held = (GameObject)EngineObject.Instantiate(arm.gameObject, holder.transform);
        Assert.Same(holder.transform, held.transform.parent);
        Assert.Equal(new Vector3(1, 5, 0), held.transform.position);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // A given position is in world space, so the holder's y of 5 is not added. The quarter
        // turn takes the arm's offset (1, 0) to (0, 1), which puts it at (3, 5).
        var placed = (GameObject)EngineObject.Instantiate(root, new Vector3(3, 4, 0), turn, holder.transform);
        Assert.Same(holder.transform, placed.transform.parent);
        Assert.Equal(new Vector3(3, 4, 0), placed.transform.position);
        // Two equal rotations have a dot product of 1; the margin allows for rounding.
        Assert.True(Quaternion.Dot(turn, placed.transform.rotation) > 0.9999f);
        Assert.Equal(3f, placed.transform.GetChild(0).position.X, 4);
        Assert.Equal(5f, placed.transform.GetChild(0).position.Y, 4);
    }

    [Fact]
    public void A_component_copies_its_whole_object_and_returns_the_matching_component()
    {
        var (_, _, arm, _, _) = Build();
        var copy = EngineObject.Instantiate(arm);
        var part = Assert.IsType<Part>(copy);
        Assert.NotSame(arm, part);
        Assert.Equal("arm(Clone)", part.gameObject.name);
        // The inactive hand came along, although only the arm's component was passed in.
        Assert.Equal(1, part.transform.childCount);
    }

    [Fact]
    public void What_cannot_be_copied_is_refused_with_its_reason()
    {
        var gone = new GameObject("gone");
        GameObject.Destroy(gone);
        // The step lets the destruction take effect before the copy is tried.
        _world.Step();
        var holderGone = new GameObject("holder");
        var live = new GameObject("live");
        GameObject.Destroy(holderGone);
        _world.Step();
        Assert.Contains("destroyed", Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(gone)).Message);
        Assert.Contains("destroyed", Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(live, holderGone.transform)).Message);
        Assert.Contains("cannot instantiate a Texture2D", Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(new Texture2D(1, 1, []))).Message);
    }

    /// <summary>
    /// The enemy refers to object 2 before that is defined, so references can be resolved only once
    /// all objects exist. A ref names an object, yet "own" receives that object's Part.
    /// </summary>
    private const string EnemyPrefab = """
        { "version": 1, "objects": [
          { "id": 1, "name": "enemy", "components": [ { "type": "Spawner", "fields": {
              "own": { "ref": 2 }, "parts": [ { "ref": 2 } ], "image": { "asset": "images/e.png" } } } ] },
          { "id": 2, "name": "gun", "parent": 1, "transform": { "position": [0, 1, 0] },
            "components": [ { "type": "Part", "fields": { "hp": 5 } } ] } ] }
        """;

    [Fact]
    public void A_prefab_loaded_by_address_instantiates_independent_copies()
    {
        using var content = new ContentFixture(("prefabs/enemy.prefab.json", EnemyPrefab));
        // Must exist before the load, because the prefab's image field names it.
        content.Write("images/e.png", PngOf1x1());
        var handle = content.Store.LoadAssetAsync<Prefab>("prefabs/enemy.prefab.json");
        content.DrainUntilDone(handle);
        var prefab = handle.Result!;
        Assert.Equal("enemy", prefab.name);
        Calls.Clear();

        // The gun sits at local x 0, so it should wake at x 5 here and at x 0 in the copy without
        // a placement.
        var a = (GameObject)EngineObject.Instantiate(prefab, new Vector3(5, 0, 0), Quaternion.Identity);
        var b = (GameObject)EngineObject.Instantiate(prefab);

        Assert.Equal("enemy(Clone)", a.name);
        var (sa, sb) = (a.GetComponent<Spawner>()!, b.GetComponent<Spawner>()!);
        // The same ref 2 has to lead to each copy's own gun, not to one shared between them.
        Assert.Same(a.transform.GetChild(0).gameObject.GetComponent<Part>(), sa.own);
        Assert.Same(b.transform.GetChild(0).gameObject.GetComponent<Part>(), sb.own);
        Assert.NotSame(sa.own, sb.own);
        Assert.Same(sa.own, Assert.Single(sa.parts));
        Assert.Equal(5, sb.own!.hp);
        Assert.NotNull(sa.image);
        // The placement is in place before the copy's first Awake.
        Assert.Equal(["enemy(Clone).Awake sees gun", "gun.Awake hp 5 at 5", "enemy(Clone).Awake sees gun", "gun.Awake hp 5 at 0"], Calls);
    }

    /// <summary>
    /// Two objects without a parent and no object at all break the same rule of a single root.
    /// These faults are found by Parse, before anything is instantiated.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": 1, "objects": [ { "id": 1 }, { "id": 2 } ] }""", "exactly one root object")]
    [InlineData("""{ "version": 1, "objects": [] }""", "exactly one root object")]
    [InlineData("""{ "version": 1, "objects": [ { "id": 1, "components": [ { "type": "Nope" } ] } ] }""", "unknown component type 'Nope'")]
    public void A_broken_prefab_file_names_its_fault(string json, string expected)
    {
        var e = Assert.Throws<ContentFormatException>(() => Prefab.Parse("prefabs/bad.prefab.json", Encoding.UTF8.GetBytes(json)));
        Assert.Contains("prefabs/bad.prefab.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_prefab_whose_field_cannot_be_read_leaves_nothing_behind()
    {
        // Parse accepts the text in a number field; the fault shows only when Instantiate reads
        // the value, after the copy has been started.
        var prefab = Prefab.Parse("p.prefab.json", Encoding.UTF8.GetBytes("""
            { "version": 1, "objects": [ { "id": 1, "name": "p", "components": [ { "type": "Part", "fields": { "hp": "many" } } ] } ] }
            """));
        var before = _world.Loop.Scenes.GetActiveScene().rootCount;
        Assert.Throws<ContentFormatException>(() => EngineObject.Instantiate(prefab));
        // An unchanged root count shows that the half-made object was removed again, and the empty
        // list that no Awake ran on it.
        Assert.Equal(before, _world.Loop.Scenes.GetActiveScene().rootCount);
        Assert.Empty(Calls);
    }

    private static byte[] PngOf1x1() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");
}
