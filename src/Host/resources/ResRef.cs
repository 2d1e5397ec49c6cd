using Engine;
using Scripting;

namespace Host.Util;

/// <summary>
/// An asset reference authored among the serialized values of a script-bound component or data asset
/// (stored as <c>{"asset_ref":{"RuntimeKey":"images/a.png"},"name":"ball"}</c>). It loads its asset at
/// most once until <see cref="Dispose"/>: the <see cref="ResOp"/> that <see cref="LoadAsset"/> returns
/// belongs to the reference, so release it through the reference, not on its own.
/// </summary>
[Serializable]
[ScriptExport("Game.Util")]
public sealed class ResRef : IDisposable
{
    /// <summary>The referenced asset, chosen by the author; null for an empty reference.</summary>
    [ScriptHidden]
    public AssetReference? asset_ref;

    [SerializeField]
    internal string name = "";

    [NonSerialized]
    private ResOp? res_op;

    /// <summary>An empty reference: no asset, no name.</summary>
    public ResRef()
    {
    }

    /// <summary>The author's name for the asset.</summary>
    public string asset_name => name;

    /// <summary>Whether the reference names an asset (a well-formed address; whether one exists there is known by loading).</summary>
    public bool IsValid() => asset_ref is not null && asset_ref.RuntimeKeyIsValid();

    /// <summary>
    /// Starts the load of the referenced asset, or returns the load started earlier (then without
    /// waiting, whatever <paramref name="isSync"/> says). With <paramref name="isSync"/> true a new load
    /// is waited for.
    /// </summary>
    /// <exception cref="NullReferenceException">The reference names no asset.</exception>
    public ResOp LoadAsset(bool isSync)
    {
        if (res_op is not null) return res_op;
        var reference = asset_ref ?? throw new NullReferenceException($"the ResRef \"{name}\" references no asset");
        var op = new ResOp(name) { opHandle = reference.LoadAssetAsync<EngineObject>() };
        res_op = op;
        if (isSync) op.opHandle.WaitForCompletion();
        return op;
    }

    /// <summary><see cref="LoadAsset"/> with waiting, then <see cref="ResOp.TryGet"/> of that load.</summary>
    public EngineObject? LoadSyncTryGet(out Type? type, out string? errmsg) => LoadAsset(true).TryGet(out type, out errmsg);

    /// <summary>Releases the load, if any; the next <see cref="LoadAsset"/> starts a new one.</summary>
    public void Dispose()
    {
        if (res_op is null) return;
        res_op.Dispose();
        res_op = null;
    }
}
