/*
 * Tests CreateGroupOperation, which joins several load handles into one handle that finishes after
 * all of them. GatedContent holds back the read of a chosen file, so a test can look at a group
 * while one member is still pending. Completion and handlers arrive through the main-thread queue,
 * so each test drains it or waits on a handle.
 */
using Engine;

namespace GameHost.Engine.Tests.Assets;

public class GroupOperationTests
{
    [Fact]
    public void A_group_completes_only_after_every_member_completed_and_its_handlers_ran()
    {
        using var content = new ContentFixture(("lua/a.lua", "a"), ("lua/b.lua", "b"));
        var gated = new GatedContent(new FolderContentProvider(content.Root));
        // Holding back b.lua keeps the group pending while a.lua completes and gets its late
        // handler.
        gated.Close("lua/b.lua");
        content.Content = gated;
        var store = content.Store;
        var seen = new Dictionary<string, AssetHandle>();
        var members = new List<AssetHandle>();
        foreach (var address in new[] { "lua/a.lua", "lua/b.lua", "lua/missing.lua" })
        {
            var load = store.LoadAssetAsync<TextAsset>(address);
            // The handler also runs for the missing file, so a failed member is recorded too.
            // Dictionary.Add would throw if a handler ran twice.
            load.Completed += h => seen.Add(address, h);
            members.Add(load);
        }
        // A handler attached after a member completed still runs before the group completes.
        members[0].WaitForCompletion();
        members[0].Completed += _ => seen.Add("late", members[0]);
        var group = store.CreateGroupOperation(members, releaseOnCompletion: false);
        var seenWhenGroupDone = -1;
        group.Completed += _ => seenWhenGroupDone = seen.Count;
        gated.Open("lua/b.lua");

        content.DrainUntilDone(group);

        // Three addresses plus "late" make 4; a smaller number would mean the group finished
        // before some member's handler.
        Assert.Equal(4, seenWhenGroupDone);
        // One failed member fails the whole group, which then names that member and has no result.
        Assert.Equal(AssetOperationStatus.Failed, group.Status);
        Assert.Contains("lua/missing.lua", group.OperationException!.Message);
        Assert.Null(group.Result);
    }

    [Fact]
    public void Release_on_completion_invalidates_the_group_but_not_its_members()
    {
        using var content = new ContentFixture(("a.txt", "a"));
        var member = content.Store.LoadAssetAsync<TextAsset>("a.txt");
        var group = content.Store.CreateGroupOperation([member], releaseOnCompletion: true);
        AssetOperationStatus statusInHandler = default;
        // The status is captured inside the handler because the handle is no longer valid once the
        // group has released itself.
        group.Completed += h => statusInHandler = h.Status;

        group.WaitForCompletion();

        Assert.Equal(AssetOperationStatus.Succeeded, statusInHandler);
        Assert.False(group.IsValid);
        Assert.True(group.IsDone);
        // The group's release does not touch the member's own count, so its result can still be
        // read.
        Assert.Equal("a", member.Result.text);
    }

    [Fact]
    public void Group_progress_is_the_mean_of_its_members()
    {
        using var content = new ContentFixture(("slow.txt", "s"), ("fast.txt", "f"));
        var gated = new GatedContent(new FolderContentProvider(content.Root));
        gated.Close("slow.txt");
        content.Content = gated;
        var slow = content.Store.LoadAssetAsync<TextAsset>("slow.txt");
        var fast = content.Store.LoadAssetAsync<TextAsset>("fast.txt");
        var group = content.Store.CreateGroupOperation([slow, fast], releaseOnCompletion: false);
        // Nothing has drained the queue yet, so neither member has completed, even if fast.txt was
        // already read.
        Assert.Equal(0f, group.PercentComplete);

        content.DrainUntil(() => fast.IsDone);
        // The gated member counts as 0 and the finished one as 1, so the mean is (0 + 1) / 2 =
        // 0.5.
        Assert.Equal(0.5f, group.PercentComplete);
        Assert.False(group.IsDone);

        gated.Open("slow.txt");
        content.DrainUntilDone(group);
        Assert.Equal(1f, group.PercentComplete);
        Assert.Equal(AssetOperationStatus.Succeeded, group.Status);
        Assert.Equal([slow.Untyped, fast.Untyped], Assert.IsType<AssetHandle[]>(group.Result));
    }

    [Fact]
    public void An_empty_group_completes_on_the_next_drain()
    {
        using var content = new ContentFixture();
        var group = content.Store.CreateGroupOperation([], releaseOnCompletion: false);
        // Even with nothing to wait for, the group does not complete inside the call, so a caller
        // still has time to attach a handler.
        Assert.False(group.IsDone);

        content.MainThread.Drain();

        Assert.Equal(AssetOperationStatus.Succeeded, group.Status);
    }
}
