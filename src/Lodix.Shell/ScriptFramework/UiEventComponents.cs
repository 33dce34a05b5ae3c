/*
 * Forwards engine events on a game object (drag gestures, touches, trigger contacts) to Lua
 * functions held in fields. A script sets a function; the engine then calls a handler or Update,
 * which passes on the event's values if a function is set. The components differ in ownership:
 * DragDelegate only lets go of its functions, while the touch and trigger components dispose
 * theirs when destroyed.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.UI;
using Lodix.Scripting;
using Lodix.Scripting.Binding;

namespace ScriptFramework;

/// <summary>Passes the drag gestures of its UI element to script functions, with the pointer's movement.</summary>
public sealed class DragDelegate : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LuaFunction? onBeginDragAction;
    public LuaFunction? onDragAction;
    public LuaFunction? onEndDragAction;

    public void SetOnBeginDragAction(LuaFunction action) => onBeginDragAction = action;
    public void SetOnDragAction(LuaFunction action) => onDragAction = action;
    public void SetOnEndDragAction(LuaFunction action) => onEndDragAction = action;
    public void RemoveOnBeginDragAction() => onBeginDragAction = null;
    public void RemoveOnDragAction() => onDragAction = null;
    public void RemoveOnEndDragAction() => onEndDragAction = null;

    /// <summary>
    /// Clears the references without disposing the functions. The null checks in the handlers then
    /// turn later drag events into no-ops.
    /// </summary>
    public void RemoveAllAction()
    {
        onBeginDragAction = null;
        onDragAction = null;
        onEndDragAction = null;
    }

    [ScriptHidden] public void OnBeginDrag(PointerEventData eventData) => onBeginDragAction?.Call(eventData.Delta);
    [ScriptHidden] public void OnDrag(PointerEventData eventData) => onDragAction?.Call(eventData.Delta);
    [ScriptHidden] public void OnEndDrag(PointerEventData eventData) => onEndDragAction?.Call(eventData.Delta);

    protected override void OnDestroy() => RemoveAllAction();
}

/// <summary>Hands raw touch movement to scripts: each move as it happens, and the whole movement when a touch ends.</summary>
public sealed class TouchBehaviour : Behaviour
{
    public LuaFunction? mMoveFunc;
    public LuaFunction? mEndFunc;
    /// <summary>Movement summed since the last touch ended.</summary>
    public Vector2 mMoveVextor2;
    public int Halve;

    protected override void Start() => Halve = 3;

    public void AddMoveFunction(LuaFunction func) => Replace(ref mMoveFunc, func);

    public void AddEndFunction(LuaFunction func) => Replace(ref mEndFunc, func);

    public void RemoveMoveFunction() => Replace(ref mMoveFunc, null);

    /// <summary>Forgets the end function; the argument is not looked at.</summary>
    public void RemoveEndFunction(LuaFunction? func = null) => Replace(ref mEndFunc, null);

    /// <summary>
    /// Disposes the function being replaced, except when the same object is set again, because the
    /// slot would then hold a disposed function. Passing null empties the slot.
    /// </summary>
    private static void Replace(ref LuaFunction? slot, LuaFunction? func)
    {
        if (slot is not null && !ReferenceEquals(slot, func)) slot.Dispose();
        slot = func;
    }

    protected override void Update()
    {
        // The move function gates the whole method: without one, no movement is summed and the end
        // function is not called.
        if (mMoveFunc is null) return;
        // Walks a snapshot, so a callback that changes the touch collection cannot disturb the
        // loop.
        foreach (var t in UiSystem.Current.Touches.Touches.ToArray())
        {
            if (t.Phase == TouchPhase.Moved)
            {
                // One sum serves all touches: moves of (3,0) and (0,2) by two fingers give the
                // next end call (3,2).
                mMoveVextor2 += t.DeltaPosition;
                // Checked again because a callback earlier in this loop may have removed the
                // function.
                mMoveFunc?.Call(t.DeltaPosition);
            }
            if (t.Phase == TouchPhase.Ended)
            {
                mEndFunc?.Call(mMoveVextor2);
                mMoveVextor2 = Vector2.Zero;
            }
        }
    }

    protected override void OnDestroy()
    {
        Replace(ref mMoveFunc, null);
        Replace(ref mEndFunc, null);
    }
}

/// <summary>Calls script functions when a collider enters, stays in or leaves this object's trigger volume.</summary>
public sealed class ColliderTriggerEventLuaCallBack : Behaviour, Lodix.Engine.Physics.ITriggerHandler
{
    public LuaFunction? TriggerEnterCallback;
    public LuaFunction? TriggerExitCallback;
    public LuaFunction? TriggerStayCallback;
    /// <summary>
    /// Switches all three callbacks on or off. Raise also passes it as the third argument, which is
    /// therefore true whenever a callback runs.
    /// </summary>
    public bool TriggerController = true;

    [ScriptHidden] public void OnTriggerEnter(Lodix.Engine.Physics.Collider other) => Raise(TriggerEnterCallback, other);
    [ScriptHidden] public void OnTriggerStay(Lodix.Engine.Physics.Collider other) => Raise(TriggerStayCallback, other);
    [ScriptHidden] public void OnTriggerExit(Lodix.Engine.Physics.Collider other) => Raise(TriggerExitCallback, other);

    private void Raise(LuaFunction? callback, Lodix.Engine.Physics.Collider other)
    {
        if (callback is null || !TriggerController) return;
        callback.Call(GameObject, other, TriggerController);
    }

    /// <summary>
    /// Nulling the fields after disposal makes Raise return early if a trigger event still arrives.
    /// </summary>
    protected override void OnDestroy()
    {
        TriggerEnterCallback?.Dispose();
        TriggerExitCallback?.Dispose();
        TriggerStayCallback?.Dispose();
        TriggerEnterCallback = TriggerExitCallback = TriggerStayCallback = null;
    }
}
