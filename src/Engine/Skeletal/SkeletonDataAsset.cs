namespace Engine;

/// <summary>A mix duration between two animations of a skeleton.</summary>
[Serializable]
public sealed class SkeletonMix
{
    public string from = "";
    public string to = "";
    public float duration;
}

/// <summary>
/// A skeleton as a data asset: its skeleton file, the one atlas image its attachments' regions come from,
/// the size of one skeleton unit in world units and the mix durations between its animations.
/// </summary>
public sealed class SkeletonDataAsset : DataAsset
{
    private SkeletonData? _data;

    /// <summary>The skeleton file (<c>*.skel.json</c>).</summary>
    public TextAsset? skeletonJson;

    /// <summary>The atlas image.</summary>
    public Texture2D? atlas;

    /// <summary>World units per skeleton unit (a world-space skeleton only; a UI skeleton uses canvas units).</summary>
    public float scale = 1f;

    /// <summary>Mix duration of animation changes not listed in <see cref="mixes"/>.</summary>
    public float defaultMix;

    public List<SkeletonMix>? mixes;

    /// <summary>The skeleton file read once.</summary>
    /// <exception cref="InvalidOperationException">No skeleton file is set.</exception>
    /// <exception cref="ContentFormatException">The file has problems.</exception>
    public SkeletonData GetSkeletonData()
    {
        if (_data is not null) return _data;
        if (!IsAlive(skeletonJson)) throw new InvalidOperationException($"skeleton data asset '{name}' has no skeletonJson");
        return _data = SkeletonJson.Read(skeletonJson!.name, skeletonJson.text);
    }

    /// <summary>A new animation state of this skeleton with the asset's mixes.</summary>
    public AnimationState CreateAnimationState()
    {
        var state = new AnimationState(GetSkeletonData()) { DefaultMix = defaultMix };
        if (mixes is not null)
            foreach (var m in mixes) state.SetMix(m.from, m.to, m.duration);
        return state;
    }
}
