/*
 * Tests scene loading through the asset store, with a fake activator standing where the engine's
 * scene manager would be. The store reads the scene file, then hands its bytes to ActivateSingle
 * while the main-thread queue is drained, so a test starts a load, drains or waits, and then looks
 * at the activator's records and the operation's state. The fake also resolves images named in the
 * scene text, which is how failures and reference counts of scene assets come about. The activator
 * has to be set on the store before the load gets that far.
 */
using System.Text;
using Engine;

namespace GameHost.Engine.Tests.Assets;

public class SceneLoadTests
{
    /// <summary>Records activations; resolves the scene's asset references named in its text, one per line.</summary>
    private sealed class RecordingActivator(AssetStore store) : ISceneActivator
    {
        /// <summary>
        /// The thread id is kept with the text so that a test can prove where activation ran, and
        /// the list order shows the order of activation.
        /// </summary>
        public List<(string Address, string Text, int Thread)> Activations { get; } = [];
        public Exception? Throw { get; set; }

        public void ActivateSingle(string address, ReadOnlyMemory<byte> sceneFile)
        {
            var text = Encoding.UTF8.GetString(sceneFile.Span);
            Activations.Add((address, text, Environment.CurrentManagedThreadId));
            // Resolving here, inside activation, ties the images to the scene being activated; the
            // returned asset is dropped, so the counts checked later are the store's own. A text
            // such as "{}" has no "asset " line and resolves nothing.
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.StartsWith("asset ")) store.Resolve(line["asset ".Length..], typeof(Texture2D));
            }
            // Thrown last, after the call is recorded and the assets are resolved, as a scene that
            // breaks late in its activation would do.
            if (Throw is not null) throw Throw;
        }
    }

    [Fact]
    public void A_scene_load_hands_the_file_to_the_activator_on_the_main_thread()
    {
        using var content = new ContentFixture(("scenes/main.scene.json", "{ \"name\": \"main\" }"));
        var activator = new RecordingActivator(content.Store);
        content.Store.SceneActivator = activator;

        var load = content.Store.LoadSceneAsync("scenes/main.scene.json", LoadSceneMode.Single, true, 100);
        // Starting the load must not call the activator by itself; that happens in the drain
        // below, which runs on this test's thread and so gives the thread id expected afterwards.
        Assert.Empty(activator.Activations);
        content.DrainUntilDone(load);

        Assert.Equal([("scenes/main.scene.json", "{ \"name\": \"main\" }", Environment.CurrentManagedThreadId)], activator.Activations);
        Assert.Equal(AssetOperationStatus.Succeeded, load.Status);
        Assert.Equal("scenes/main.scene.json", load.Result.Address);
    }

    /// <summary>
    /// A row holds the address, the mode, the activate flag and the words that must all appear in
    /// the failure message. In order: a file that does not exist, an activator that throws, an
    /// additive load, a load without activation, and a scene naming an image that is absent.
    /// </summary>
    public static TheoryData<string, LoadSceneMode, bool, string[]> Failures => new()
    {
        { "scenes/missing.scene.json", LoadSceneMode.Single, true, ["scenes/missing.scene.json"] },
        { "scenes/main.scene.json", LoadSceneMode.Single, true, ["scenes/main.scene.json", "bad object 3"] },
        { "scenes/main.scene.json", LoadSceneMode.Additive, true, ["scenes/main.scene.json", "single"] },
        { "scenes/main.scene.json", LoadSceneMode.Single, false, ["scenes/main.scene.json", "activated"] },
        { "scenes/refs.scene.json", LoadSceneMode.Single, true, ["images/none.png"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_scene_load_completes_as_failed_with_the_message(string address, LoadSceneMode mode, bool activate, string[] words)
    {
        using var content = new ContentFixture(("scenes/main.scene.json", "{}"), ("scenes/refs.scene.json", "asset images/none.png"));
        var activator = new RecordingActivator(content.Store);
        // Picks out the second row alone. The additive and the non-activating rows use the same
        // address, and with Throw left null their failure has to come from the store.
        if (address == "scenes/main.scene.json" && mode == LoadSceneMode.Single && activate)
            activator.Throw = new InvalidDataException("scenes/main.scene.json: bad object 3");
        content.Store.SceneActivator = activator;
        string? messageInHandler = null;

        var load = content.Store.LoadSceneAsync(address, mode, activate, 100);
        // Reading the message inside the handler proves that the exception is already set when
        // Completed is raised. If the handler never ran, the message would stay null and the word
        // checks would fail.
        load.Completed += h => messageInHandler = h.OperationException?.Message;
        content.DrainUntilDone(load);

        Assert.Equal(AssetOperationStatus.Failed, load.Status);
        foreach (var word in words) Assert.Contains(word, messageInHandler);
    }

    [Fact]
    public void Without_an_activator_a_scene_load_fails()
    {
        using var content = new ContentFixture(("scenes/main.scene.json", "{}"));

        var load = content.Store.LoadSceneAsync("scenes/main.scene.json");
        load.WaitForCompletion();

        Assert.Contains("no scene activator", load.OperationException!.Message);
    }

    [Fact]
    public void Scene_loads_activate_in_the_order_they_were_started()
    {
        using var content = new ContentFixture(("scenes/a.scene.json", "a"), ("scenes/b.scene.json", "b"));
        var gated = new GatedContent(new FolderContentProvider(content.Root));
        // Holds back the first file's read, so the second scene's data is ready first and could
        // overtake it.
        gated.Close("scenes/a.scene.json");
        content.Content = gated;
        var activator = new RecordingActivator(content.Store);
        content.Store.SceneActivator = activator;

        var first = content.Store.LoadSceneAsync("scenes/a.scene.json");
        var second = content.Store.LoadSceneAsync("scenes/b.scene.json");
        // Only once the second file has been read does an empty activation list mean something:
        // the drain had the chance to activate "b" and must have held it back for "a".
        gated.WaitForRead("scenes/b.scene.json");
        content.MainThread.Drain();
        Assert.Empty(activator.Activations);
        gated.Open("scenes/a.scene.json");
        // Waiting for the second load alone must also finish the first, since it may not activate
        // before it.
        second.WaitForCompletion();

        Assert.True(first.IsDone);
        Assert.Equal(["a", "b"], activator.Activations.Select(a => a.Text));
    }

    [Fact]
    public void Assets_a_scene_references_stay_counted_until_the_next_scene_is_active()
    {
        using var content = new ContentFixture(
            ("scenes/a.scene.json", "asset images/shared.png\nasset images/only-a.png"),
            ("scenes/b.scene.json", "asset images/shared.png"));
        content.Write("images/shared.png", ContentFixture.Png(1, 1));
        content.Write("images/only-a.png", ContentFixture.Png(1, 1));
        var store = content.Store;
        store.SceneActivator = new RecordingActivator(store);

        store.LoadSceneAsync("scenes/a.scene.json").WaitForCompletion();
        // Zero unloaded: both images are still held by the active scene, though nobody in this
        // test keeps a handle to them.
        Assert.Equal(0, store.UnloadUnusedAssetsAsync().WaitForCompletion());
        Assert.Equal((1, 1), (store.ReferenceCount("images/shared.png"), store.ReferenceCount("images/only-a.png")));

        store.LoadSceneAsync("scenes/b.scene.json").WaitForCompletion();
        Assert.Equal(1, store.UnloadUnusedAssetsAsync().WaitForCompletion());
        // Scene b took its own reference to the shared image and scene a's was released, which
        // leaves 1. The other image fell to no references and was the one asset unloaded; -1 is
        // the count for an address the store no longer holds.
        Assert.Equal((1, -1), (store.ReferenceCount("images/shared.png"), store.ReferenceCount("images/only-a.png")));
    }
}
