using Engine;
using Scripting;

namespace Host;

/// <summary>
/// Base of the components that forward one kind of event to the instance table of the
/// <see cref="LuaBehaviour"/> on the same scene object. The assistant looks its script function up
/// once, when it is created (initialising the behaviour if it has not done so yet), and again when its
/// module is hot-reloaded, and calls it with the instance table each time its event occurs.
/// </summary>
public abstract class LuaAssistantBase : Behaviour
{
    /// <summary>A script function called with the instance table and a pointer event.</summary>
    public delegate void PointerFunc(ScriptTable inst, PointerEventData eventData);

    /// <summary>The behaviour on the same scene object, found when the assistant is created.</summary>
    protected LuaBehaviour? luaBehaviour;

    /// <summary>Finds <see cref="luaBehaviour"/>, then the assistant's script functions.</summary>
    protected override void Awake()
    {
        luaBehaviour = GetComponent<LuaBehaviour>();
        LookUpFunctions();
    }

    /// <summary>Looks the assistant's script functions up in the instance table (again after a hot reload).</summary>
    protected abstract void LookUpFunctions();

    /// <summary>Takes the functions of a module that was reloaded.</summary>
    internal void LookUpAgain()
    {
        if (luaBehaviour?.luaInstance is not null) LookUpFunctions();
    }

    /// <summary>
    /// The typed callback of the instance table's function <paramref name="name"/> (metatables honoured),
    /// or null when the table has none.
    /// </summary>
    /// <exception cref="NullReferenceException">There is no behaviour, or it has no instance table.</exception>
    protected TFunc? LookUp<TFunc>(string name) where TFunc : Delegate
    {
        var behaviour = luaBehaviour ?? throw new NullReferenceException($"{GetType().Name} on '{gameObject.name}' has no LuaBehaviour beside it");
        var inst = behaviour.LuaInstance ?? throw new NullReferenceException($"the LuaBehaviour on '{gameObject.name}' has no instance table for {GetType().Name}");
        return inst.Get<TFunc>(name);
    }

    /// <summary>The instance table to call with, or null (nothing to call) when the behaviour has none.</summary>
    /// <exception cref="NullReferenceException">There is no behaviour.</exception>
    protected ScriptTable? Instance =>
        (luaBehaviour ?? throw new NullReferenceException($"{GetType().Name} on '{gameObject.name}' has no LuaBehaviour beside it")).LuaInstance;
}
