/*
 * Holds the JSON and Lua texts from which the component tests build an animated hero. Files pairs
 * each text with the path under which other texts refer to it, so a path changed in one place must
 * be changed in the other. Entry builds scene objects and is inserted into a scene's object list.
 * Tests rely on the exact numbers here, such as event times and the bone offset.
 */
namespace GameHost.Host.Tests.Components;

/// <summary>Content files of an animated hero: a skeleton with an "attack" that keys "hit" events, an animator and particle entries.</summary>
internal static class AnimationContent
{
    /// <summary>
    /// The hand sits at (2, 3) from the root. Idle's two equal rotation keys give it a length of 1
    /// s without moving anything.
    /// </summary>
    public const string Skeleton = """
        {
          "version": 1,
          "bones": [ { "name": "root" }, { "name": "hand", "parent": "root", "x": 2, "y": 3 } ],
          "slots": [ { "name": "body", "bone": "root" } ],
          "skins": { "default": {}, "gold": {} },
          "events": { "hit": {} },
          "animations": {
            "idle": { "bones": { "hand": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 0 } ] } } },
            "attack": { "events": [ { "time": 0.2, "name": "hit", "string": "left" }, { "time": 0.4, "name": "hit" } ] }
          }
        }
        """;

    public const string SkeletonAsset = """
        { "version": 1, "type": "SkeletonDataAsset", "fields": { "skeletonJson": { "asset": "skel/hero.skel.json" } } }
        """;

    // idle writes both facades' tints (green 0.25) and fires two clip events at 0.1 s; "go" leaves it for run.
    public const string Controller = """
        { "version": 1, "type": "AnimatorController", "fields": {
          "parameters": [ { "name": "go", "type": "Trigger" } ],
          "states": [
            { "name": "idle", "clip": { "asset": "anim/idle.asset.json" }, "behaviours": [ "AniCtrlSTMHelp" ] },
            { "name": "run" } ],
          "transitions": [ { "from": "idle", "to": "run", "conditions": [ { "parameter": "go", "mode": "If" } ] } ] } }
        """;

    /// <summary>
    /// One key per curve keeps the value constant over the clip. The two events share a time, and a
    /// test expects them in this order.
    /// </summary>
    public const string IdleClip = """
        { "version": 1, "type": "AnimationClip", "fields": { "length": 1,
          "curves": [ { "property": "AniFacade.skeleton_tint_color.g", "curve": { "keys": [ { "time": 0, "value": 0.25 } ] } },
                      { "property": "SkeletonFacade.tine_color.g", "curve": { "keys": [ { "time": 0, "value": 0.25 } ] } } ],
          "events": [ { "time": 0.1, "functionName": "OnAnimatorEvent", "stringParameter": "s", "intParameter": 3, "floatParameter": 0.5 },
                      { "time": 0.1, "functionName": "triggerEvent", "stringParameter": "boom" } ] } }
        """;

    /// <summary>
    /// __attach adds AnimationEvent to the instance, so a triggerEvent call shows up as a printed
    /// "anim" line.
    /// </summary>
    public const string Script = """
        return { __attach = function(mod, inst)
          function inst.AnimationEvent(self, evt, param) print('anim', evt, param) end
        end }
        """;

    /// <summary>
    /// Files passed in more follow the fixed ones, so a test can add content without repeating the
    /// hero's.
    /// </summary>
    public static (string, object)[] Files(params (string, object)[] more) =>
    [
        ("skel/hero.skel.json", Skeleton), ("skel/hero.asset.json", SkeletonAsset),
        ("anim/hero.asset.json", Controller), ("anim/idle.asset.json", IdleClip), ("lua/hero.lua", Script), .. more,
    ];

    /// <summary>A particle entry whose system bursts 5 particles of 0.3 s once.</summary>
    public static string Entry(int id, string name) => $$"""
        { "id": {{id}}, "name": "{{name}}", "components": [
          { "type": "ParticleSystem", "fields": { "duration": 0.2, "looping": false, "rateOverTime": 0,
            "bursts": [ { "time": 0, "count": 5 } ], "startLifetime": { "min": 0.3, "max": 0.3 } } },
          { "type": "ParticleSysHelp" } ] }
        """;
}
