/*
 * Runs behaviours that override different callbacks and compares what each recorded with the calls
 * it should have had. Recording keeps a list per instance and notes Start; its subclasses add
 * frame callbacks directly, by inheritance or by overriding again. The theory steps each class
 * through two frames, and the fact checks one that sleeps while another runs.
 */
using Engine;

namespace GameHost.Engine.Tests.Core;

/// <summary>The frame walks only behaviours whose class overrides a callback: each override must still be found.</summary>
public sealed class UpdateWalkTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private abstract class Recording : Behaviour
    {
        public readonly List<string> Calls = [];
        protected override void Start() => Calls.Add("Start");
    }

    private sealed class UpdateOnly : Recording
    {
        protected override void Update() => Calls.Add("Update");
    }

    private sealed class LateOnly : Recording
    {
        protected override void LateUpdate() => Calls.Add("LateUpdate");
    }

    private sealed class FixedOnly : Recording
    {
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
    }

    private class UpdatingBase : Recording
    {
        protected override void Update() => Calls.Add("Update");
    }

    /// <summary>
    /// Declares nothing itself, so a search of only its own members would miss the Update it
    /// inherits.
    /// </summary>
    private sealed class InheritsUpdate : UpdatingBase;

    private sealed class OverridesAgain : UpdatingBase
    {
        /// <summary>
        /// Does not call the base, so a plain "Update" in the list would mean the wrong override
        /// ran.
        /// </summary>
        protected override void Update() => Calls.Add("Update again");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
    }

    /// <summary>
    /// Overrides no frame callback, yet its Start must still run, and just once.
    /// </summary>
    private sealed class StartOnly : Recording;

    public static TheoryData<Type, string[]> Cases() => new()
    {
        { typeof(UpdateOnly), ["Start", "Update", "Update"] },
        { typeof(LateOnly), ["Start", "LateUpdate", "LateUpdate"] },
        { typeof(FixedOnly), ["Start", "FixedUpdate", "FixedUpdate"] },
        { typeof(InheritsUpdate), ["Start", "Update", "Update"] },
        { typeof(OverridesAgain), ["Start", "Update again", "LateUpdate", "Update again", "LateUpdate"] },
        { typeof(StartOnly), ["Start"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_overridden_callback_runs_every_frame(Type type, string[] expected)
    {
        var b = (Recording)new GameObject("b").AddComponent(type);
        // One fixed step per frame.
        _world.Step(2, Time.fixedDeltaTime);
        Assert.Equal(expected, b.Calls);
    }

    [Fact]
    public void A_behaviour_woken_after_many_frames_starts_and_updates()
    {
        var sleeper = new GameObject("sleeper");
        sleeper.SetActive(false);
        var late = sleeper.AddComponent<UpdateOnly>();
        var early = new GameObject("early").AddComponent<UpdateOnly>();
        _world.Step(3);
        // early has its Start behind it, so its next entry can only come from the step after the
        // waking.
        early.Calls.Clear();

        sleeper.SetActive(true);
        _world.Step();

        Assert.Equal(["Start", "Update"], late.Calls);
        Assert.Equal(["Update"], early.Calls);
        _world.Step();
        Assert.Equal(["Start", "Update", "Update"], late.Calls);
    }
}
