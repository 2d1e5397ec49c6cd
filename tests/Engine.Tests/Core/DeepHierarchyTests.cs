/*
 * Builds a parent chain of 100,000 objects and runs the engine's tree operations over it, one per
 * theory row, to prove that none uses the thread's stack in proportion to the depth. The row's
 * text picks both the kind of chain and the case to run. Results are checked as well as
 * completion, and no error may be logged. The last test does the same for a scene file, where the
 * parent links come from JSON and may also form a loop.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace GameHost.Engine.Tests.Core;

/// <summary>
/// Hierarchies far deeper than the thread's stack: every walk of the tree, down or up, must finish
/// (a recursive one aborts the whole process with a stack overflow).
/// </summary>
public sealed class DeepHierarchyTests : IDisposable
{
    private const int Depth = 100_000;

    /// <summary>
    /// A fresh world for each row; its disposal also has to cope with the deep chain that a test
    /// leaves behind.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A chain of <see cref="Depth"/> objects, each the only child of the one before, each a step of +1 in x.</summary>
    private static (GameObject Root, GameObject Leaf) Chain<T>() where T : Transform
    {
        var root = new GameObject("0");
        // A new object already has a plain Transform, so only a derived kind is added; it then
        // takes the place of the plain one, as the casts of transform further down rely on.
        if (typeof(T) != typeof(Transform)) root.AddComponent<T>();
        var leaf = root;
        for (var i = 1; i < Depth; i++)
        {
            var next = new GameObject(i.ToString());
            if (typeof(T) != typeof(Transform)) next.AddComponent<T>();
            // The component goes on before this line, so the link is made with the final
            // transform. Passing false keeps local values as they are rather than recomputing them
            // from a world position at each level.
            next.transform.SetParent(leaf.transform, false);
            next.transform.localPosition = new Vector3(1, 0, 0);
            leaf = next;
        }
        return (root, leaf);
    }

    /// <summary>
    /// The texts double as test names and switch labels, so a changed one must be changed in both
    /// places. Those containing "rectangle" get a chain of RectTransforms.
    /// </summary>
    public static TheoryData<string> Walks =>
    [
        "frame (draw, layout, destroy)", "world placement of the leaf", "world to local at the leaf", "deactivate and activate the root",
        "components in children", "copy", "destroy the root", "rectangles follow a resized root", "rectangle of the leaf",
        "update a behaviour on every object",
    ];

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static, so that it sums the updates of all instances; it is set to zero just before the
        /// measured frames.
        /// </summary>
        public static int Updates;

        protected override void Update() => Updates++;
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void EveryWalkOfADeepChainFinishes(string walk)
    {
        var (root, leaf) = walk.Contains("rectangle") ? Chain<RectTransform>() : Chain<Transform>();
        leaf.AddComponent<SpriteRenderer>();

        switch (walk)
        {
            case "frame (draw, layout, destroy)":
                _world.Step(2);
                Assert.Equal(2, _world.Renderer.FramesRendered);
                break;
            case "world placement of the leaf":
                // Half a turn about z flips the whole chain: the leaf, 99,999 steps out along +x,
                // lands at x = -99,999. The tolerance of 1 allows for rounding over so many
                // levels.
                root.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
                Assert.Equal(-(Depth - 1), leaf.transform.position.X, 1f);
                // For half a turn about z the quaternion's z part is 1 or -1, both being the same
                // rotation, hence the absolute value.
                Assert.Equal(1f, MathF.Abs(leaf.transform.rotation.Z), 1e-5f);
                Assert.Equal(Vector3.One, leaf.transform.lossyScale);
                Assert.Equal(-(Depth - 1), leaf.transform.localToWorldMatrix.Translation.X, 1f);
                break;
            case "world to local at the leaf":
                // The point lies exactly at the leaf's place in the unrotated chain, so in the
                // leaf's own space it is the origin.
                Assert.Equal(Vector3.Zero, leaf.transform.InverseTransformPoint(new Vector3(Depth - 1, 0, 0)));
                break;
            case "deactivate and activate the root":
                root.SetActive(false);
                Assert.False(leaf.activeInHierarchy);
                root.SetActive(true);
                Assert.True(leaf.activeInHierarchy);
                break;
            case "components in children":
                Assert.Single(root.GetComponentsInChildren<SpriteRenderer>());
                Assert.NotNull(root.GetComponentInChildren<SpriteRenderer>());
                // Counts the root itself too, so the total is the full depth and not one less.
                Assert.Equal(Depth, root.GetComponentsInChildren<Transform>().Length);
                break;
            case "copy":
                var copy = (GameObject)EngineObject.Instantiate(root);
                // The sprite renderer sits on the leaf alone, so finding it in the copy proves
                // that the copy reaches the bottom.
                Assert.Single(copy.GetComponentsInChildren<SpriteRenderer>());
                break;
            case "destroy the root":
                GameObject.Destroy(root);
                _world.Step();
                // Only the root was named for destruction; the leaf's end shows that it spread
                // down the whole chain within the step.
                Assert.False(EngineObject.IsAlive(leaf));
                break;
            case "rectangles follow a resized root":
                var rect = (RectTransform)leaf.transform;
                var before = rect.localPosition;
                ((RectTransform)root.transform).anchoredPosition += new Vector2(0, 5);
                ((RectTransform)root.transform).sizeDelta = new Vector2(300, 300);
                // The root's move and new size must not shift the leaf relative to its parent: the
                // rectangles between keep their own size of 100 by 100.
                Assert.Equal(before, rect.localPosition);
                Assert.Equal(new Vector2(100, 100), rect.sizeDelta);
                break;
            case "update a behaviour on every object":
                // Whether an object is about to be destroyed must not cost a walk up its parents every frame.
                for (var t = leaf.transform; t is not null; t = t.parent) t.gameObject.AddComponent<Counter>();
                Counter.Updates = 0;
                _world.Step(3);
                // Three frames times 100,000 objects, so 300,000 updates: none skipped and none
                // run twice.
                Assert.Equal(3 * Depth, Counter.Updates);
                break;
            case "rectangle of the leaf":
                Assert.Equal(new Vector2(100, 100), ((RectTransform)leaf.transform).rect.size);
                break;
        }
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void ADeepSceneLoadsAndALoopInItsParentsIsStillAnError()
    {
        // The text is left without its closing brackets so that the loop can append objects; each
        // use below adds "] }" itself. Object 2 has parent 1, object 3 has parent 2, and so on.
        var json = new StringBuilder("""{ "version": 1, "objects": [ { "id": 1, "name": "0" }""");
        for (var id = 2; id <= Depth; id++) json.Append($$""", { "id": {{id}}, "name": "n", "parent": {{id - 1}} }""");
        var scene = _world.Loop.Scenes.LoadScene("deep.scene.json", Encoding.UTF8.GetBytes(json + "] }"), LoadSceneMode.Single);
        _world.Step();

        Assert.Equal(Depth, scene.GetRootGameObjects()[0].GetComponentsInChildren<Transform>().Length);
        // The first object whose chain loops is named, however long the chain before the loop.
        var looped = json.ToString().Replace("""{ "id": 1, "name": "0" }""", $$"""{ "id": 1, "name": "0", "parent": {{Depth}} }""");
        // Giving object 1 the last object as its parent closes the chain into a ring: from 1 to
        // 100,000 and down again to 1. The parser must notice this and stop, rather than follow
        // the parents forever.
        var error = Assert.Throws<ContentFormatException>(() => SceneFile.Parse("loop.scene.json", Encoding.UTF8.GetBytes(looped + "] }")));
        Assert.Contains("object 1 lies below itself", error.Message);
    }
}
