namespace Host;

/// <summary>Calls the script's "FixedUpdate" with the instance table at every fixed time step.</summary>
public sealed class LuaFixedUpdateAssistant : LuaAssistantBase
{
    private LuaBehaviour.InstanceFunc? fixedUpdateFunc;

    protected override void LookUpFunctions()
    {
        fixedUpdateFunc = LookUp<LuaBehaviour.InstanceFunc>("FixedUpdate");
    }

    protected override void FixedUpdate()
    {
        if (Instance is not { } inst || fixedUpdateFunc is null) return;
        fixedUpdateFunc(inst);
    }

    protected override void OnDestroy() => fixedUpdateFunc = null;
}
