/*
 * Checks the skeletal animation runtime from JSON text to drawn quads. One small arm skeleton,
 * kept as a JSON constant, feeds nearly all of the tests: the runtime tests parse it anew for each
 * test, pose it through an animation or an AnimationState, and compare bone angles, event logs or
 * atlas regions with hand-worked numbers. The component test wraps the same text in an asset and
 * steps a world to see what reaches the frame. An AnimationState needs Update to move time and
 * raise events, then Apply to write the pose into a skeleton. Changing a number in the shared JSON
 * therefore shifts expectations in several tests.
 */
using Engine;

namespace GameHost.Engine.Tests.Animation;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(SerialCollection.Name)]
public class SkeletalRuntimeTests
{
    // A three-bone arm: root turned 90°, a forearm 20 along it, a hand 10 further, turned back and stretched.
    internal const string Arm = """
        {
          "version": 1,
          "bones": [
            { "name": "root", "x": 10, "rotation": 90 },
            { "name": "arm", "parent": "root", "x": 20, "length": 10 },
            { "name": "hand", "parent": "arm", "x": 10, "rotation": -90, "scaleX": 2 }
          ],
          "slots": [ { "name": "body", "bone": "arm", "attachment": "body" }, { "name": "fist", "bone": "hand", "attachment": "fist" } ],
          "skins": {
            "default": { "body": { "body": { "region": [0, 0, 8, 4] } }, "fist": { "fist": { "region": [8, 0, 4, 4] }, "open": { "region": [12, 0, 4, 4] } } },
            "gold": { "fist": { "fist": { "region": [0, 4, 4, 4] } } }
          },
          "events": { "hit": { "int": 1, "string": "" } },
          "animations": {
            "idle": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 0 } ] } } },
            "wave": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 90 }, { "time": 1, "angle": 90 } ] } } },
            "curves": { "bones": {
              "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 100 } ] },
              "arm": { "rotate": [ { "time": 0, "angle": 0, "curve": "stepped" }, { "time": 1, "angle": 100 } ] },
              "hand": { "rotate": [ { "time": 0, "angle": 0, "curve": [0.25, 0, 0.75, 1] }, { "time": 1, "angle": 100 } ] } } },
            "attack": {
              "slots": { "fist": { "attachment": [ { "time": 0, "name": "open" }, { "time": 0.5, "name": "fist" } ] } },
              "events": [ { "time": 0.3, "name": "hit", "string": "left" }, { "time": 0.6, "name": "hit" } ]
            }
          }
        }
        """;

    /// <summary>
    /// Each call parses the text again, so no test sees data another test has touched.
    /// </summary>
    internal static SkeletonData ArmData() => SkeletonJson.Read("arm.skel.json", Arm);

    [Fact]
    public void ABoneChainIsPlacedByItsParents()
    {
        // No Apply or Update comes first, so the world values below are those of the setup pose
        // straight from construction.
        var skeleton = new Skeleton(ArmData());

        var (root, arm, hand) = (skeleton.Bones[0], skeleton.Bones[1], skeleton.Bones[2]);
        // Each offset is turned by the parent's world rotation: the root's 90° sends the arm's x
        // of 20 up the y axis, from (10, 0) to (10, 20). The hand goes 10 further to (10, 30), and
        // its own -90 cancels the turn to leave 0.
        AssertNear((10, 0, 90), (root.WorldX, root.WorldY, root.WorldRotation));
        AssertNear((10, 20, 90), (arm.WorldX, arm.WorldY, arm.WorldRotation));
        AssertNear((10, 30, 0), (hand.WorldX, hand.WorldY, hand.WorldRotation));
        // The hand's x axis keeps its stretch of 2 through the chain; its y axis is untouched.
        AssertNear((2, 0, 0), (hand.A, hand.C, hand.B));
        Assert.Equal(1f, hand.D, 4);
    }

    /// <summary>
    /// All three bones run from 0 to 100 over one second, so the columns differ only by curve. A
    /// stepped key holds its value until the next key is reached, hence 0 at 0.5 and 100 at exactly
    /// 1. Time 2 lies past the last key and holds the last value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    // The Bézier's time axis is curved too: curve parameter 0.25 lies at time 0.2265625, where it gives 0.15625.
    [InlineData(0.2265625f, 22.65625f, 0f, 15.625f)]
    [InlineData(0.5f, 50f, 0f, 50f)]
    [InlineData(1f, 100f, 100f, 100f)]
    [InlineData(2f, 100f, 100f, 100f)]
    public void TimelineCurvesAtAndBetweenKeys(float time, float linear, float stepped, float bezier)
    {
        var data = ArmData();
        var skeleton = new Skeleton(data);
        // The final argument is the mix weight; at 1 the pose is the animation's alone, with
        // nothing of the setup pose blended in.
        data.FindAnimation("curves")!.Apply(skeleton, time, 1f);

        // Rotations are keyed relative to the setup pose: root 90, arm 0, hand -90.
        Assert.Equal(linear, skeleton.Bones[0].Rotation - 90f, 3);
        Assert.Equal(stepped, skeleton.Bones[1].Rotation, 3);
        Assert.Equal(bezier, skeleton.Bones[2].Rotation + 90f, 3);
    }

    [Fact]
    public void AMixIsHalfWayAtItsMidpoint()
    {
        // Idle holds the arm at 0° and wave holds it at 90°, both constant, so the angle read back
        // depends on the mix weight alone and not on where either animation is in its loop.
        var data = ArmData();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        // The mix is set for the pair idle to wave, and must be in place before wave is started
        // below.
        state.SetMix("idle", "wave", 0.2f);
        state.SetAnimation(0, "idle", true);
        state.Update(0.1f);

        state.SetAnimation(0, "wave", true);
        // 0.1 s into a mix of 0.2 s gives a weight of 0.5, and 0.5 × 90 is 45.
        state.Update(0.1f);
        state.Apply(skeleton);
        var midway = skeleton.Bones[1].Rotation;
        // The mix time is now 0.25 s, past its 0.2 s, so idle no longer contributes and the arm
        // stands at the full 90°.
        state.Update(0.15f);
        state.Apply(skeleton);

        Assert.Equal(45f, midway, 3);
        Assert.Equal(90f, skeleton.Bones[1].Rotation, 3);
    }

    [Fact]
    public void TrackEntriesReportTheirLifeInOrder()
    {
        var data = ArmData();
        var state = new AnimationState(data) { DefaultMix = 0.1f };
        // One list takes the output of all six callbacks, so the final comparison checks their
        // order relative to one another as well as their content.
        var log = new List<string>();
        state.Start += e => log.Add($"start {e}");
        state.Interrupt += e => log.Add($"interrupt {e}");
        state.End += e => log.Add($"end {e}");
        state.Dispose += e => log.Add($"dispose {e}");
        state.Complete += e => log.Add($"complete {e}");
        state.Event += (e, ev) => log.Add($"event {e} {ev.Data.Name} {ev.Int} '{ev.String}'");

        // Attack has no explicit length: its last key, the event at 0.6, sets the duration.
        state.SetAnimation(0, "attack", false);
        // Time 0 to 0.5 passes the key at 0.3, which overrides the string with "left" and takes
        // the int 1 from the event's definition.
        state.Update(0.5f);
        // Reaching 0.7 passes the second key at 0.6, which keeps the definition's empty string,
        // and then the end of the animation, so complete follows the event.
        state.Update(0.2f);
        // Time runs on to 0.9 but adds nothing to the log: an animation that does not loop
        // completes once.
        state.Update(0.2f);
        // Attack is interrupted here but lives on while it is mixed out over the default 0.1 s.
        state.SetAnimation(0, "idle", true);
        state.Update(0.05f);
        // The two steps of 0.05 use up the mix, which is when attack ends and is disposed of.
        state.Update(0.05f);
        // Idle has now played for 1.05 s, past its one-second lap, so it completes.
        state.Update(0.95f);

        Assert.Equal([
            "start attack", "event attack hit 1 'left'", "event attack hit 1 ''", "complete attack",
            "interrupt attack", "start idle", "end attack", "dispose attack", "complete idle"], log);
    }

    [Fact]
    public void QueuedAnimationsFollowAndLoopsCompleteEveryLap()
    {
        var data = ArmData();
        var state = new AnimationState(data);
        var log = new List<string>();
        state.Start += e => log.Add($"start {e}");
        state.Complete += e => log.Add($"complete {e}");
        state.Event += (e, ev) => log.Add($"event {ev.Time}");

        state.SetAnimation(0, "attack", true);
        // The delay of 1.5 counts from the start of attack, so wave cuts into the third lap, which
        // begins at 1.2.
        state.AddAnimation(0, "wave", true, 1.5f);
        state.Update(0.7f);
        state.Update(0.7f);
        // The track goes from 1.4 to 1.6 and passes 1.5, where two things fall together: the 0.3
        // key of the third lap (1.2 + 0.3) and the start of wave. The event must come first.
        state.Update(0.2f);

        // The logged time is that of the key within its lap, so each lap reports 0.3 and 0.6
        // rather than the running time.
        Assert.Equal([
            "start attack", "event 0.3", "event 0.6", "complete attack",
            "event 0.3", "event 0.6", "complete attack",
            "event 0.3", "start wave"], log);
        Assert.Equal("wave", state.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void AttachmentsComeFromTheSkinAndAnimations()
    {
        var data = ArmData();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "attack", false);

        // Applied without any Update, at time 0, where the attack keys the fist slot to "open",
        // the region that begins at x 12.
        state.Apply(skeleton);
        var during = skeleton.Slots[1].Attachment!.Region;
        // The gold skin has its own "fist" but neither "open" nor a body, so what it lacks has to
        // come from the default skin.
        skeleton.SetSkin("gold");
        // At 0.6 the key at 0.5 has switched the slot back to "fist", now looked up in the gold
        // skin.
        state.Update(0.6f);
        state.Apply(skeleton);

        Assert.Equal(12f, during.X);
        // Y is 4 only in gold's fist region [0, 4, 4, 4]; the default skin's fist has 0 there.
        Assert.Equal(4f, skeleton.Slots[1].Attachment!.Region.Y);
        // Z is the region's width: the body is still the default skin's 8 × 4.
        Assert.Equal(8f, skeleton.Slots[0].Attachment!.Region.Z);
        Assert.Throws<ArgumentException>(() => skeleton.SetSkin("silver"));
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "dance", true));
    }

    [Fact]
    public void ABadFileListsEveryProblemByPath()
    {
        // Holds one mistake for each message expected below. The second rotate key also lacks an
        // angle, which is not reported.
        const string bad = """
            { "version": 1,
              "bones": [ { "name": "root" }, { "name": "arm", "parent": "leg", "rotaton": 5 } ],
              "slots": [ { "name": "s", "bone": "root", "attachment": "missing" } ],
              "animations": { "a": { "bones": { "root": { "rotate": [ { "time": 1, "angle": "big" }, { "time": 0.5 } ] } },
                                     "events": [ { "time": 0, "name": "boom" } ] } } }
            """;

        Assert.Null(SkeletonJson.TryRead(bad, out var problems));

        // The order is part of the check: it is the order the reader works in, with slots after
        // animations although the text has them before.
        Assert.Equal([
            "bones[1].rotaton: unknown key; expected one of name, parent, length, x, y, rotation, scaleX, scaleY, shearX, shearY",
            "bones[1].parent: no bone \"leg\" before this one",
            "animations.a.bones.root.rotate[0].angle: expected a number, got the string \"big\"",
            "animations.a.bones.root.rotate[1].time: keys must be in time order",
            "animations.a.events[0].name: no event \"boom\" in the file's events",
            "slots[0].attachment: no attachment \"missing\" for this slot in skin \"default\""], problems);
        // Text that is not JSON has no path to name, so the problem is listed under "(file)".
        Assert.Null(SkeletonJson.TryRead("{ not json", out var notJson));
        Assert.StartsWith("(file): not JSON", notJson[0]);
    }

    private static void AssertNear((float, float, float) expected, (float, float, float) actual)
    {
        Assert.Equal(expected.Item1, actual.Item1, 3);
        Assert.Equal(expected.Item2, actual.Item2, 3);
        Assert.Equal(expected.Item3, actual.Item3, 3);
    }
}

/// <summary>
/// Runs the same arm through a GameObject, an asset and a camera, up to the quads of the finished
/// frame.
/// </summary>
public class SkeletonComponentTests
{
    [Fact]
    public void AWorldSkeletonIsDrawnThroughTheCameraAndASteadyFrameAllocatesNothing()
    {
        using var world = new TestWorld();
        var camera = new GameObject("camera").AddComponent<Camera>();
        // Half the view height is 6.4 units, so 1280 pixels cover 12.8 units, which gives 100
        // pixels per unit.
        camera.orthographicSize = 6.4f;
        camera.transform.position = new System.Numerics.Vector3(0, 0, -10);
        Screen.width = 720;
        Screen.height = 1280;
        var asset = DataAsset.CreateInstance<SkeletonDataAsset>();
        asset.skeletonJson = new TextAsset("arm.skel.json", System.Text.Encoding.UTF8.GetBytes(SkeletalRuntimeTests.Arm));
        // 16 × 8 just holds the regions named in the JSON. No pixels are given, since the texture
        // serves only to pick out this skeleton's quads by reference.
        asset.atlas = new Texture2D(16, 8, []);
        // At 0.01 units per skeleton unit and 100 pixels per unit, one skeleton unit is one screen
        // pixel.
        asset.scale = 0.01f;
        var go = new GameObject("arm");
        // The object stays inactive until the component has its asset and animation name, so it
        // becomes active fully set up.
        go.SetActive(false);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.skeletonDataAsset = asset;
        skeleton.animationName = "attack";
        go.SetActive(true);
        // A warm-up: allocations of the first frames, such as parsing and growing lists, must fall
        // before the count starts.
        world.Step(30);

        // The counter covers the current thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The query allocates, so it has to come after the second reading.
        var quads = world.Loop.Frame.Items.ToArray().Where(c => c.Texture == asset.atlas).ToList();

        Assert.Equal(0, allocated);
        Assert.Equal(2, quads.Count);
        // The body (8×4 atlas pixels on the arm bone at skeleton (10, 20), turned 90°) at 100 pixels per unit.
        Assert.Equal(new System.Numerics.Vector2(360 + 10, 640 - 20), quads[0].Position);
        Assert.Equal(new System.Numerics.Vector2(8, 4), quads[0].Size);
        Assert.Equal(-90f, quads[0].RotationDegrees, 3);
    }
}
