/*
 * Checks that a coroutine yielding an asset load continues in the very frame in which the load's
 * Completed handlers run, not one later. The file's read is gated, so the load surely spans
 * several frames before it can finish.
 */
using System.Collections;
using Engine;

namespace GameHost.Engine.Tests.Assets;

public sealed class SteppedLoadTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Host : Behaviour;

    [Fact]
    public void A_stepped_task_waiting_on_a_load_resumes_in_the_frame_that_delivers_its_completion()
    {
        using var content = new ContentFixture(("a.txt", "a"));
        var gated = new GatedContent(new FolderContentProvider(content.Root));
        gated.Close("a.txt");
        content.Content = gated;
        content.MainThread = _world.Loop.MainThread;
        var trace = new List<string>();
        IEnumerator Task()
        {
            var load = content.Store.LoadAssetAsync<TextAsset>("a.txt");
            load.Completed += _ => trace.Add($"completed in frame {Time.frameCount}");
            yield return load;
            trace.Add($"resumed in frame {Time.frameCount} with {load.Result.text}");
        }
        new GameObject("host").AddComponent<Host>().StartCoroutine(Task());

        _world.Step(3);
        // Three frames with the gate closed must bring neither the completion nor a resume.
        Assert.Empty(trace);
        gated.Open("a.txt");
        ContentFixture.RepeatUntil(() => _world.Step(), () => trace.Count == 2);

        // The read ends on its own time, so the frame number is taken from the first entry and
        // then required in both.
        var frame = trace[0]["completed in frame ".Length..];
        Assert.Equal([$"completed in frame {frame}", $"resumed in frame {frame} with a"], trace);
        Assert.Empty(_world.Errors);
    }
}
