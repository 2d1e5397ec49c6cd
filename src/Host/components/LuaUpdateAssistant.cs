namespace Host;

/// <summary>Calls the script's "Update" with the instance table every frame.</summary>
public sealed class LuaUpdateAssistant : LuaAssistantBase
{
    private LuaBehaviour.InstanceFunc? updateFunc;

    protected override void LookUpFunctions()
    {
        updateFunc = LookUp<LuaBehaviour.InstanceFunc>("Update");
    }

    protected override void Update()
    {
        if (Instance is not { } inst || updateFunc is null) return;
        updateFunc(inst);
    }

    protected override void OnDestroy() => updateFunc = null;
}
