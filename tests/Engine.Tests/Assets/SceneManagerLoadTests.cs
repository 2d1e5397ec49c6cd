/*
 * Joins the asset store to the real scene manager and checks that a component's asset field is
 * filled from the store during a scene load. The two are wired both ways: the store activates
 * scenes through the manager, and the manager gets assets from the store. Stepping the world
 * drives the loads to their end. A second scene with a missing image then has to fail without
 * disturbing the first.
 */
using Engine;

namespace GameHost.Engine.Tests.Assets;

public sealed class SceneManagerLoadTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class AssetStoreTestIcon : Behaviour
    {
        public Texture2D? icon = null;
    }

    private static string Scene(string iconAddress) => $$"""
        { "version": 1, "name": "main", "objects": [
          { "id": 1, "name": "hero", "components": [
            { "type": "AssetStoreTestIcon", "fields": { "icon": { "asset": "{{iconAddress}}" } } } ] } ] }
        """;

    [Fact]
    public void A_scene_loaded_through_the_store_gets_its_asset_fields_from_the_store()
    {
        SerializedTypes.Register(typeof(AssetStoreTestIcon));
        using var content = new ContentFixture(
            ("scenes/main.scene.json", Scene("images/hero.png")),
            ("scenes/broken.scene.json", Scene("images/gone.png")));
        content.Write("images/hero.png", ContentFixture.Png(16, 8));
        // The store must share the loop's main-thread queue, because the waits below only step the
        // world and never drain the fixture.
        content.MainThread = _world.Loop.MainThread;
        var store = content.Store;
        store.SceneActivator = _world.Loop.Scenes;
        _world.Loop.Scenes.Assets = store;

        var load = store.LoadSceneAsync("scenes/main.scene.json");
        ContentFixture.RepeatUntil(() => _world.Step(), () => load.IsDone);

        Assert.Equal(AssetOperationStatus.Succeeded, load.Status);
        var hero = Assert.Single(_world.Loop.Scenes.GetActiveScene().GetRootGameObjects());
        // The width of 16 comes from the 16 by 8 image written above, so the field holds the
        // decoded file and not an empty texture.
        Assert.Equal(16, hero.GetComponent<AssetStoreTestIcon>()!.icon!.width);
        Assert.Equal(1, store.ReferenceCount("images/hero.png"));

        var broken = store.LoadSceneAsync("scenes/broken.scene.json");
        ContentFixture.RepeatUntil(() => _world.Step(), () => broken.IsDone);

        Assert.Equal(AssetOperationStatus.Failed, broken.Status);
        Assert.Contains("scenes/broken.scene.json", broken.OperationException!.Message);
        Assert.Contains("images/gone.png", broken.OperationException.Message);
        // The same object, not an equal one: the failed load must leave the active scene in place
        // instead of clearing it first.
        Assert.Same(hero, Assert.Single(_world.Loop.Scenes.GetActiveScene().GetRootGameObjects()));
    }
}
