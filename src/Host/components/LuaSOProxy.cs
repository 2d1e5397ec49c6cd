using Scripting;

namespace Game;

/// <summary>
/// The script side of one script-bound data asset: the instance table the manager releases when the
/// asset is collected or the manager is disposed.
/// </summary>
public sealed class LuaSOProxy
{
    private ScriptTable? _lua_inst;
    private int _is_binded;

    internal LuaSOProxy(ScriptTable luaInstance)
    {
        _lua_inst = luaInstance;
        _is_binded = 1;
    }

    /// <summary>Releases the instance table: calls its "OnDestroy" and drops the reference, also when "OnDestroy" fails.</summary>
    public void UnityOnDestroy(bool from_mgr)
    {
        if (_is_binded == 0) return;
        var table = _lua_inst!;
        _lua_inst = null;
        _is_binded = 0;
        if (!from_mgr) LuaManager.sInst?.LuaSOAttach(this, false);
        try
        {
            // "OnDestroy" gets the table itself, as every call of an instance table does.
            if (table.Get<object>("OnDestroy") is ScriptFunction onDestroy)
            {
                using (onDestroy) onDestroy.Call(table);
            }
        }
        finally
        {
            table.Dispose();
        }
    }
}
