/*
 * Tests how the asset store loads single assets and hands them out through handles. A load starts
 * at once but completes only when the main thread drains its queue or waits on the handle, and
 * that is also when Completed handlers run. Each test fills a temporary content folder, starts one
 * or more loads, then either drains until a condition holds or calls WaitForCompletion. The cases
 * cover threads, failures, the choice of loader by file name, sprites with their settings files,
 * and handlers that throw or load more.
 */
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.Assets;

public class AssetLoadTests
{
    [Fact]
    public void Async_load_completes_on_a_drain_of_the_main_thread_with_the_loaded_asset()
    {
        // The text starts with a byte order mark, which must be gone from the loaded text below.
        using var content = new ContentFixture(("notes/readme.txt", "\uFEFFhello"));
        content.Write("images/hero.png", ContentFixture.Png(32, 48));
        var mainThread = Environment.CurrentManagedThreadId;
        var handlerThreads = new List<int>();

        var png = content.Store.LoadAssetAsync<Texture2D>("images/hero.png");
        var text = content.Store.LoadAssetAsync<TextAsset>("notes/readme.txt");
        png.Completed += _ => handlerThreads.Add(Environment.CurrentManagedThreadId);
        text.Completed += _ => handlerThreads.Add(Environment.CurrentManagedThreadId);
        // Certain even if the bytes are already read: nothing completes a handle until the queue
        // is drained, which first happens below.
        Assert.Equal(AssetOperationStatus.Running, png.Status);
        Assert.Null(png.Result);

        // Waits for the handlers rather than for IsDone, because their thread ids are what is
        // checked next.
        content.DrainUntil(() => handlerThreads.Count == 2);

        Assert.All(handlerThreads, t => Assert.Equal(mainThread, t));
        Assert.Equal(AssetOperationStatus.Succeeded, png.Status);
        // The load is already complete, so this only returns the result.
        var texture = png.WaitForCompletion();
        Assert.Equal((32, 48), (texture.width, texture.height));
        Assert.Equal("images/hero.png", texture.name);
        Assert.Equal("hello", text.Result.text);
        Assert.Equal(1f, png.PercentComplete);
    }

    [Fact]
    public void WaitForCompletion_on_the_main_thread_runs_the_completion_itself_without_a_drain()
    {
        using var content = new ContentFixture(("a.txt", "a"));
        var ran = false;
        // Asking for object accepts whatever type the file's loader makes, here a TextAsset.
        var handle = content.Store.LoadAssetAsync<object>("a.txt");
        handle.Completed += _ => ran = true;

        var result = handle.WaitForCompletion();

        // The handler has run by the time the wait returns, though no test code drained the queue.
        Assert.True(ran);
        Assert.Equal("a", Assert.IsType<TextAsset>(result).text);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void A_handler_attached_after_completion_runs_on_the_next_drain_not_inside_the_attach()
    {
        using var content = new ContentFixture(("a.txt", "a"));
        var handle = content.Store.LoadAssetAsync<TextAsset>("a.txt");
        handle.WaitForCompletion();
        var calls = 0;

        handle.Completed += h => { calls++; Assert.Equal("a", h.Result.text); };
        // Running the handler inside the attach would call back before the caller's next
        // statement; it is queued instead, even though the result is ready.
        Assert.Equal(0, calls);
        content.MainThread.Drain();

        Assert.Equal(1, calls);
    }

    /// <summary>
    /// In order: a null address, a missing file, an address that differs from a real one only in
    /// case, a file that is not an image, an image requested as text, and a scene, for which the
    /// message points to LoadSceneAsync.
    /// </summary>
    public static TheoryData<string?, string, string[]> Failures => new()
    {
        { null, "object", ["no asset at address null"] },
        // address, requested type, words the message must contain
        { "images/missing.png", nameof(Texture2D), ["no asset at address", "images/missing.png"] },
        { "Images/Hero.png", nameof(Texture2D), ["no asset at address", "Images/Hero.png"] },
        { "images/broken.png", nameof(Texture2D), ["images/broken.png", "not a PNG image"] },
        { "images/hero.png", nameof(TextAsset), ["images/hero.png", "Texture2D", "not a TextAsset"] },
        { "scenes/main.scene.json", "object", ["scenes/main.scene.json", "LoadSceneAsync"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_completes_as_failed_with_a_message_naming_the_address(string? address, string type, string[] words)
    {
        using var content = new ContentFixture(("images/broken.png", "not png"), ("scenes/main.scene.json", "{}"));
        content.Write("images/hero.png", ContentFixture.Png(1, 1));
        // Each arm makes a handle of another generic type; holding them as AssetHandle lets one
        // test body check them all.
        AssetHandle handle = type switch
        {
            nameof(Texture2D) => content.Store.LoadAssetAsync<Texture2D>(address!),
            nameof(TextAsset) => content.Store.LoadAssetAsync<TextAsset>(address!),
            _ => content.Store.LoadAssetAsync<object>(address!),
        };
        var handlerSawFailure = false;
        handle.Completed += h => handlerSawFailure = h.Status == AssetOperationStatus.Failed;

        content.DrainUntil(() => handlerSawFailure);

        Assert.Null(handle.Result);
        foreach (var word in words) Assert.Contains(word, handle.OperationException!.Message);
        // Max turns any count below zero into zero, so the check is only that a failed load holds
        // no reference.
        Assert.Equal(0, System.Math.Max(0, content.Store.ReferenceCount(address ?? "")));
    }

    [Fact]
    public void A_failed_load_is_not_kept_so_the_next_load_tries_again()
    {
        using var content = new ContentFixture(("images/late.png", "not yet a png"));
        var first = content.Store.LoadAssetAsync<Texture2D>("images/late.png");
        first.WaitForCompletion();
        Assert.Equal(AssetOperationStatus.Failed, first.Status);

        // Overwrites the same address with a valid image. The second load can succeed only if the
        // store reads the file again instead of returning the failed handle.
        content.Write("images/late.png", ContentFixture.Png(2, 2));
        var second = content.Store.LoadAssetAsync<Texture2D>("images/late.png");

        Assert.Equal(2, second.WaitForCompletion().width);
    }

    [Fact]
    public void Thread_safe_loaders_run_on_a_loading_thread_and_the_others_on_the_main_thread()
    {
        using var content = new ContentFixture(("a.safe", "1"), ("b.main", "2"));
        // Written from a loading thread as well as the main thread, hence the lock in both
        // loaders.
        var threads = new Dictionary<string, int>();
        content.Store.RegisterLoader(".safe", typeof(TextAsset), (a, b) => { lock (threads) threads[a] = Environment.CurrentManagedThreadId; return new TextAsset(a, b); }, threadSafe: true);
        // Without threadSafe the loader runs on the main thread, inside the drain below.
        content.Store.RegisterLoader(".main", typeof(TextAsset), (a, b) => { lock (threads) threads[a] = Environment.CurrentManagedThreadId; return new TextAsset(a, b); });

        var safe = content.Store.LoadAssetAsync<TextAsset>("a.safe");
        var main = content.Store.LoadAssetAsync<TextAsset>("b.main");
        content.DrainUntil(() => safe.IsDone && main.IsDone);

        // The reads need no lock, as both loads have finished and nothing writes any more.
        Assert.NotEqual(Environment.CurrentManagedThreadId, threads["a.safe"]);
        Assert.Equal(Environment.CurrentManagedThreadId, threads["b.main"]);
    }

    [Fact]
    public void The_longest_matching_suffix_picks_the_loader_and_unclaimed_files_load_as_bytes()
    {
        using var content = new ContentFixture(("data/a.special.txt", "x"), ("data/plain.txt", "y"), ("fonts/f.ttf", "z"));
        // The file name ends in both ".special.txt" and ".txt"; the longer suffix has to win,
        // while plain.txt still goes to the text loader.
        content.Store.RegisterLoader(".special.txt", typeof(Marker), (a, _) => new Marker());

        Assert.IsType<Marker>(content.Store.LoadAssetAsync<object>("data/a.special.txt").WaitForCompletion());
        Assert.IsType<TextAsset>(content.Store.LoadAssetAsync<object>("data/plain.txt").WaitForCompletion());
        // No loader claims .ttf, so the file comes back as a TextAsset holding its raw bytes.
        Assert.Equal("z"u8.ToArray(), content.Store.LoadAssetAsync<TextAsset>("fonts/f.ttf").WaitForCompletion().bytes);
    }

    [Fact]
    public void An_image_asked_for_as_a_sprite_is_one_whole_image_sprite_of_its_texture()
    {
        using var content = new ContentFixture();
        content.Write("images/ball.png", ContentFixture.Png(64, 32));

        var texture = content.Store.LoadAssetAsync<Texture2D>("images/ball.png").WaitForCompletion();
        var sprite = content.Store.LoadAssetAsync<Sprite>("images/ball.png").WaitForCompletion();

        // The sprite shares the texture that was already loaded instead of decoding the image a
        // second time.
        Assert.Same(texture, sprite.texture);
        Assert.Equal((64f, 32f), (sprite.rect.width, sprite.rect.height));
        Assert.Same(sprite, content.Store.Resolve("images/ball.png", typeof(Sprite)));
        // Three requests named this address, the texture load, the sprite load and Resolve, and
        // each counts as a reference.
        Assert.Equal(3, content.Store.ReferenceCount("images/ball.png"));
    }

    /// <summary>
    /// A null error means the load succeeds. The third case fails on fit: 40 + 40 is 80, wider than
    /// the 64-pixel image. The last two, a wrong element type and broken JSON, must still name the
    /// image.
    /// </summary>
    [Theory]
    [InlineData("""{ "border": [4, 2, 6, 8] }""", null)]
    [InlineData("""{ "border": [4, 2] }""", "must be [left, bottom, right, top]")]
    [InlineData("""{ "border": [40, 0, 40, 0] }""", "must be non-negative and fit")]
    [InlineData("""{ "border": ["a", 0, 0, 0] }""", "images/panel.png")]
    [InlineData("""{ "border": """, "images/panel.png")]
    public void A_sprite_takes_its_border_from_the_settings_file_beside_its_image(string settings, string? error)
    {
        // The settings file takes the image's name with .sprite.json in place of .png.
        using var content = new ContentFixture(("images/panel.sprite.json", settings));
        content.Write("images/panel.png", ContentFixture.Png(64, 32));

        var handle = content.Store.LoadAssetAsync<Sprite>("images/panel.png");
        handle.WaitForCompletion();

        if (error is null)
        {
            Assert.Equal(new Vector4(4, 2, 6, 8), handle.Result!.border);
            return;
        }
        Assert.Equal(AssetOperationStatus.Failed, handle.Status);
        Assert.Contains("sprite settings of \"images/panel.png\"", handle.OperationException!.Message);
        Assert.Contains(error, handle.OperationException.Message);
    }

    [Fact]
    public void A_handle_is_a_waitable_for_stepped_tasks()
    {
        using var content = new ContentFixture(("a.txt", "a"));
        var gated = new GatedContent(new FolderContentProvider(content.Root));
        // The gate is closed before the load starts; otherwise the load could finish early and the
        // first MoveNext might return false.
        gated.Close("a.txt");
        content.Content = gated;
        System.Collections.IEnumerator waitable = content.Store.LoadAssetAsync<TextAsset>("a.txt");

        // MoveNext returns true while the load is pending, which makes a stepped task wait another
        // step; it returns false once the load is done.
        Assert.True(waitable.MoveNext());
        Assert.Null(waitable.Current);
        Assert.Throws<NotSupportedException>(waitable.Reset);

        gated.Open("a.txt");
        content.DrainUntil(() => !waitable.MoveNext());
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handlers_still_run()
    {
        // The test world collects logged errors, which is where the handler's exception must turn
        // up.
        using var world = new TestWorld();
        using var content = new ContentFixture(("a.txt", "a"));
        var handle = content.Store.LoadAssetAsync<TextAsset>("a.txt");
        var second = false;
        // Attached first, so the second handler runs only if the exception is caught for each
        // handler separately.
        handle.Completed += _ => throw new NullReferenceException("no callback");
        handle.Completed += _ => second = true;

        content.DrainUntil(() => second);

        Assert.Contains(world.Errors, m => m.Contains("\"a.txt\"") && m.Contains("no callback"));
    }

    [Fact]
    public void A_handler_can_wait_for_another_load_synchronously()
    {
        using var content = new ContentFixture(("a.txt", "a"), ("b.txt", "b"));
        string? inner = null;
        var outer = content.Store.LoadAssetAsync<TextAsset>("a.txt");
        // This runs inside a drain, so the inner wait has to complete b.txt itself; waiting for
        // the outer drain to get there would never end.
        outer.Completed += _ => inner = content.Store.LoadAssetAsync<TextAsset>("b.txt").WaitForCompletion().text;

        content.DrainUntil(() => inner is not null);

        Assert.Equal("b", inner);
    }

    /// <summary>
    /// Private to this class and created only by the loader registered above, so receiving one
    /// proves that loader was chosen.
    /// </summary>
    private sealed class Marker;
}
