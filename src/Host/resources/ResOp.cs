using System.Collections;
using Engine;
using Scripting;

namespace Host.Util;

/// <summary>
/// A script's handle of one asset load. Wait for it in a stepped task (it resumes once the load has
/// completed), read the object with <see cref="TryGet"/>, and release it with <see cref="Dispose"/>:
/// nothing else releases it, and an undisposed ResOp keeps its asset loaded. A disposed ResOp holds
/// nothing: a script may keep it without keeping the asset alive.
/// </summary>
[ScriptExport("Game.Util")]
public sealed class ResOp : IDisposable, IEnumerator
{
    private string? _address;
    internal AssetHandle<EngineObject> opHandle;

    /// <summary>A ResOp that loads nothing (<see cref="TryGet"/> reports "invalid ophandle").</summary>
    // The default makes the script constructor check its arguments: one string or nil, nothing else.
    public ResOp(string? addr = null) => _address = addr;

    /// <summary>The address that was asked for; null once disposed.</summary>
    public string? address => _address;

    /// <summary>
    /// The loaded object and its type; null with <paramref name="errmsg"/> set when the handle is invalid
    /// ("invalid ophandle") or the load failed (the asset store's message). Call it once the load is done.
    /// </summary>
    /// <exception cref="NullReferenceException">The load has not finished, or it produced no object.</exception>
    public EngineObject? TryGet(out Type? type, out string? errmsg)
    {
        type = null;
        if (!opHandle.IsValid)
        {
            errmsg = "invalid ophandle";
            return null;
        }
        if (opHandle.Status == AssetOperationStatus.Failed)
        {
            errmsg = opHandle.OperationException?.Message;
            return null;
        }
        var asset = opHandle.Result ?? throw new NullReferenceException(opHandle.IsDone
            ? $"the load of \"{_address}\" produced no object"
            : $"the load of \"{_address}\" has not finished: wait for it first");
        type = asset.GetType();
        errmsg = null;
        return asset;
    }

    /// <summary>Releases the load; the ResOp is empty from then on. A second call does nothing.</summary>
    public void Dispose()
    {
        if (!opHandle.IsValid) return;
        _address = null;
        var store = AssetStore.Current ?? throw new InvalidOperationException("no asset store is set (AssetStore.Current)");
        store.Release(opHandle);
    }

    /// <summary>Starts the load of <paramref name="address"/> as an engine object of any type.</summary>
    internal static ResOp Load(AssetStore store, string address, bool isSync)
    {
        var op = new ResOp(address) { opHandle = store.LoadAssetAsync<EngineObject>(address) };
        if (isSync) op.opHandle.WaitForCompletion();
        return op;
    }

    // The wait protocol of stepped tasks: an empty or released handle counts as completed.
    bool IEnumerator.MoveNext() => opHandle.IsValid && !opHandle.IsDone;

    object? IEnumerator.Current => opHandle.Result;

    void IEnumerator.Reset()
    {
    }
}
