namespace Engine;

/// <summary>
/// What the world-space and UI skeleton components share: a skeleton made from <see cref="skeletonDataAsset"/>
/// with its skin, an animation state, and a time scale. Each frame, after the late updates, the state
/// advances, poses the skeleton and reports its notifications; then the skeleton is drawn from its atlas.
/// </summary>
public abstract class SkeletonBehaviour : Behaviour
{
    private Skeleton? _skeleton;
    private AnimationState? _state;

    /// <summary>The skeleton's data asset.</summary>
    public SkeletonDataAsset? skeletonDataAsset;

    /// <summary>The skin set at start; empty keeps the default skin.</summary>
    public string initialSkinName = "";

    /// <summary>Multiplies the time the animation state advances by.</summary>
    public float timeScale = 1f;

    /// <summary>The live skeleton; none before the data asset is set or when its file has problems (logged).</summary>
    public Skeleton? Skeleton
    {
        get
        {
            Initialize();
            return _skeleton;
        }
    }

    /// <summary>The animation state; none when there is no skeleton.</summary>
    public AnimationState? AnimationState
    {
        get
        {
            Initialize();
            return _state;
        }
    }

    /// <summary>The same as <see cref="AnimationState"/>.</summary>
    public AnimationState? state => AnimationState;

    /// <summary>True once the skeleton was made.</summary>
    public bool valid => _skeleton is not null;

    /// <summary>The animation to play when the skeleton is made.</summary>
    protected abstract string StartingAnimation { get; }

    protected abstract bool StartingLoop { get; }

    protected override void Awake() => Initialize();

    protected override void OnEnable() => AnimationSystem.Of(gameObject).Skeletons.Add(this);

    protected override void OnDisable() => AnimationSystem.Of(gameObject).Skeletons.Remove(this);

    /// <summary>Makes the skeleton and its state once the data asset is set: the skin, the starting animation, the first pose.</summary>
    public void Initialize()
    {
        if (_skeleton is not null || !IsAlive(skeletonDataAsset)) return;
        Skeleton skeleton;
        AnimationState state;
        try
        {
            skeleton = new Skeleton(skeletonDataAsset!.GetSkeletonData());
            state = skeletonDataAsset.CreateAnimationState();
        }
        catch (Exception e) when (e is ContentFormatException or InvalidOperationException)
        {
            EngineLog.Error($"skeleton of '{OwnerName}' cannot be made: {e.Message}");
            return;
        }
        _skeleton = skeleton;
        _state = state;
        if (!string.IsNullOrEmpty(initialSkinName)) skeleton.SetSkin(initialSkinName);
        if (!string.IsNullOrEmpty(StartingAnimation)) state.SetAnimation(0, StartingAnimation, StartingLoop);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    internal void Advance(float dt)
    {
        if (_state is null || _skeleton is null) return;
        _state.Update(dt * timeScale);
        _state.Apply(_skeleton);
        _skeleton.UpdateWorldTransform();
    }

    internal abstract void Draw(DrawList frame, Camera? camera);

    /// <summary>Appends one quad per shown attachment, back to front, placing skeleton points through <paramref name="map"/>.</summary>
    private protected void DrawSlots(DrawList frame, in ScreenMap map, float screenHeight, Color tint)
    {
        if (_skeleton is null || !IsAlive(skeletonDataAsset!.atlas)) return;
        var atlas = skeletonDataAsset.atlas!;
        var color = _skeleton.Color * tint;
        foreach (var slot in _skeleton.DrawOrder)
        {
            if (slot.Attachment is not { } att) continue;
            var c = color * slot.Color * att.Color;
            if (c.a <= 0f) continue;
            att.ComputeCorners(slot.Bone, out var ll, out var ul, out var lr);
            var command = ScreenQuad.FromCorners(map.ToScreen(ll), map.ToScreen(ul), map.ToScreen(lr), screenHeight);
            command.Tint = c;
            command.Texture = atlas;
            command.Source = att.Region;
            frame.Add(command);
        }
    }
}
