namespace Host;

/// <summary>Calls the script's "LateUpdate" with the instance table every frame, after every per-frame update.</summary>
public sealed class LuaLateUpdateAssistant : LuaAssistantBase
{
    private LuaBehaviour.InstanceFunc? lateUpdateFunc;

    protected override void LookUpFunctions()
    {
        lateUpdateFunc = LookUp<LuaBehaviour.InstanceFunc>("LateUpdate");
    }

    protected override void LateUpdate()
    {
        if (Instance is not { } inst || lateUpdateFunc is null) return;
        lateUpdateFunc(inst);
    }

    protected override void OnDestroy() => lateUpdateFunc = null;
}
