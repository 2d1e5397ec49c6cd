namespace Engine;

/// <summary>
/// The frame system of animated things for one <see cref="EngineLoop"/>: after every LateUpdate it
/// advances the enabled animators, then the skeletons, then the particle systems, each reporting its
/// events as it goes. World skeletons and particles are drawn in the presentation's world layer (over
/// the sprites, under the canvases); UI skeletons in Draw, over the canvases. It joins its loop the
/// first time one of them is enabled.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private AnimationSystem(EngineLoop loop)
    {
        PresentationSystem.Of(loop).WorldLayer += DrawWorld;
    }

    internal FrameMembers<Animator> Animators { get; } = new();
    internal FrameMembers<SkeletonBehaviour> Skeletons { get; } = new();
    internal FrameMembers<ParticleSystem> Particles { get; } = new();

    /// <summary>The system of <paramref name="loop"/>, added to the loop when it has none.</summary>
    public static AnimationSystem Of(EngineLoop loop)
    {
        if (loop.AnimationSlot is { } known) return known;
        var system = loop.GetSystem<AnimationSystem>();
        if (system is null)
        {
            system = new AnimationSystem(loop);
            loop.AddSystem(system);
        }
        return loop.AnimationSlot = system;
    }

    internal static AnimationSystem Of(GameObject go) => Of(go.Loop);

    void IFrameSystem.PostLateUpdate()
    {
        var dt = Time.deltaTime;
        foreach (var a in Animators.Snapshot()) Run(a, dt, static (x, d) => x.Advance(d));
        foreach (var s in Skeletons.Snapshot()) Run(s, dt, static (x, d) => x.Advance(d));
        foreach (var p in Particles.Snapshot()) Run(p, dt, static (x, d) => x.Advance(d));
    }

    private void DrawWorld(DrawList frame)
    {
        var camera = Camera.main;
        foreach (var s in Skeletons.Snapshot())
            if (s is SkeletonAnimation && s.isActiveAndEnabled) s.Draw(frame, camera);
        if (camera is null) return;
        foreach (var p in Particles.Snapshot())
            if (p.isActiveAndEnabled) p.Draw(frame, camera);
    }

    void IFrameSystem.Draw(DrawList frame)
    {
        var camera = Camera.main;
        foreach (var s in Skeletons.Snapshot())
            if (s is SkeletonGraphic && s.isActiveAndEnabled) s.Draw(frame, camera);
    }

    /// <summary>Advances one member; its failure (a script error in an event handler among them) is logged and the others go on.</summary>
    private static void Run<T>(T member, float dt, Action<T, float> advance) where T : Behaviour
    {
        if (!member.isActiveAndEnabled) return;
        try
        {
            advance(member, dt);
        }
        catch (Exception e)
        {
            EngineLog.Failure($"advancing {member.GetType().Name} on '{member.name}'", e);
        }
    }
}
