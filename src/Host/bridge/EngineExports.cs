// Engine classes the scripts of a portrait 2D game use, registered for scripts by the source generator.
// Scripts reach each one as Host.<C# namespace>.<Name>, e.g. Host.Engine.GameObject.

using Scripting;

// Scene objects, components, transforms, text assets.
[assembly: ScriptExportType(typeof(Engine.EngineObject))]
[assembly: ScriptExportType(typeof(Engine.GameObject))]
[assembly: ScriptExportType(typeof(Engine.Component))]
[assembly: ScriptExportType(typeof(Engine.Behaviour))]
[assembly: ScriptExportType(typeof(Engine.Transform))]
[assembly: ScriptExportType(typeof(Engine.RectTransform))]
[assembly: ScriptExportType(typeof(Engine.Scene))]
[assembly: ScriptExportType(typeof(Engine.TextAsset))]
[assembly: ScriptExportType(typeof(Engine.Prefab))]

// Math and value types.
[assembly: ScriptExportType(typeof(Engine.Color))]
[assembly: ScriptExportType(typeof(Engine.Rect))]
[assembly: ScriptExportType(typeof(Engine.Bounds))]
[assembly: ScriptExportType(typeof(Engine.Ray))]
[assembly: ScriptExportType(typeof(Engine.Ray2D))]
[assembly: ScriptExportType(typeof(Engine.Mathf))]
[assembly: ScriptExportType(typeof(Engine.Random))]

// Application, screen, time, platform, stored settings, logging.
// The host configures the application and owns the log sinks; scripts only read and write lines.
[assembly: ScriptExportType(typeof(Engine.Application), HiddenMembers = new[] { "Configure" })]
[assembly: ScriptExportType(typeof(Engine.RuntimePlatform))]
[assembly: ScriptExportType(typeof(Engine.SystemInfo))]
[assembly: ScriptExportType(typeof(Engine.Screen))]
[assembly: ScriptExportType(typeof(Engine.Time))]
[assembly: ScriptExportType(typeof(Engine.PlayerPrefs))]
[assembly: ScriptExportType(typeof(Engine.EngineLog), HiddenMembers = new[] { "AddSink", "RemoveSink", "SetSinks", "ResetErrorCount" })]

// Rendering: cameras, sprites, textures.
[assembly: ScriptExportType(typeof(Engine.Camera))]
[assembly: ScriptExportType(typeof(Engine.Sprite))]
[assembly: ScriptExportType(typeof(Engine.SpriteRenderer))]
[assembly: ScriptExportType(typeof(Engine.Texture2D))]

// UI controls and graphics.
[assembly: ScriptExportType(typeof(Engine.Canvas))]
[assembly: ScriptExportType(typeof(Engine.Graphic))]
[assembly: ScriptExportType(typeof(Engine.Image))]
[assembly: ScriptExportType(typeof(Engine.Text))]
[assembly: ScriptExportType(typeof(Engine.TextAnchor))]
[assembly: ScriptExportType(typeof(Engine.Button))]

// Pointer and event system.
[assembly: ScriptExportType(typeof(Engine.BaseEventData))]
[assembly: ScriptExportType(typeof(Engine.PointerEventData))]
[assembly: ScriptExportType(typeof(Engine.EventSystem))]
[assembly: ScriptExportType(typeof(Engine.EventTrigger))]
[assembly: ScriptExportType(typeof(Engine.EventTriggerType))]

// Stepped tasks and their waits.
[assembly: ScriptExportType(typeof(Engine.Coroutine))]
[assembly: ScriptExportType(typeof(Engine.WaitForSeconds))]
[assembly: ScriptExportType(typeof(Engine.WaitForSecondsRealtime))]
[assembly: ScriptExportType(typeof(Engine.WaitForEndOfFrame))]
[assembly: ScriptExportType(typeof(Engine.WaitUntil))]
[assembly: ScriptExportType(typeof(Engine.WaitWhile))]

// Vector and quaternion types travel as packed values; their class tables (constructors, constants,
// static helpers) sit beside the engine's own types.
[assembly: ScriptExportType(typeof(System.Numerics.Vector2), "Engine")]
[assembly: ScriptExportType(typeof(System.Numerics.Vector3), "Engine")]
[assembly: ScriptExportType(typeof(System.Numerics.Vector4), "Engine")]
[assembly: ScriptExportType(typeof(System.Numerics.Quaternion), "Engine")]

// Tweens: the factory, the tween kinds, their settings (extension methods scripts call as members) and eases.
[assembly: ScriptExportType(typeof(Engine.Tweens))]
[assembly: ScriptExportType(typeof(Engine.Tween))]
[assembly: ScriptExportType(typeof(Engine.Tweener))]
[assembly: ScriptExportType(typeof(Engine.FloatTweener))]
[assembly: ScriptExportType(typeof(Engine.Vector2Tweener))]
[assembly: ScriptExportType(typeof(Engine.Vector3Tweener))]
[assembly: ScriptExportType(typeof(Engine.ColorTweener))]
[assembly: ScriptExportType(typeof(Engine.TweenSequence))]
[assembly: ScriptExportType(typeof(Engine.TweenSettings))]
[assembly: ScriptExportType(typeof(Engine.Easing))]
[assembly: ScriptExportType(typeof(Engine.Ease))]
[assembly: ScriptExportType(typeof(Engine.LoopType))]

// Web requests: methods, headers, bodies, files, progress and per-request certificate handlers.
// A handler's engine-side disposal stays with the host; scripts end a script handler with DisposeLua.
[assembly: ScriptExportType(typeof(Engine.WebRequest))]
// Scripts yield an operation or give it a callback; blocking waits are the host's.
[assembly: ScriptExportType(typeof(Engine.WebRequestOperation), HiddenMembers = new[] { "WaitForCompletion", "MoveNext", "Reset", "Current" })]
[assembly: ScriptExportType(typeof(Engine.WebRequestResult))]
[assembly: ScriptExportType(typeof(Engine.DownloadHandler))]
[assembly: ScriptExportType(typeof(Engine.CertificateHandler), HiddenMembers = new[] { "Dispose" })]

// Input: keys by code or name, mouse buttons, wheel, touches (the platform feeds them).
[assembly: ScriptExportType(typeof(Engine.Input))]
[assembly: ScriptExportType(typeof(Engine.KeyCode))]
[assembly: ScriptExportType(typeof(Engine.Touch))]
[assembly: ScriptExportType(typeof(Engine.TouchPhase))]

// Animation: animators and their clips, particle systems, skeletons and their animation state.
[assembly: ScriptExportType(typeof(Engine.Animator))]
[assembly: ScriptExportType(typeof(Engine.AnimatorStateInfo))]
[assembly: ScriptExportType(typeof(Engine.AnimatorController))]
[assembly: ScriptExportType(typeof(Engine.AnimationClip))]
[assembly: ScriptExportType(typeof(Engine.AnimationCurve))]
[assembly: ScriptExportType(typeof(Engine.ParticleSystem))]
[assembly: ScriptExportType(typeof(Engine.ParticleSystemStopBehavior))]
[assembly: ScriptExportType(typeof(Engine.SkeletonAnimation))]
[assembly: ScriptExportType(typeof(Engine.SkeletonGraphic))]
[assembly: ScriptExportType(typeof(Engine.SkeletonDataAsset), HiddenMembers = new[] { "GetSkeletonData", "CreateAnimationState" })]
[assembly: ScriptExportType(typeof(Engine.Skeleton))]
[assembly: ScriptExportType(typeof(Engine.Bone))]
[assembly: ScriptExportType(typeof(Engine.Slot))]
[assembly: ScriptExportType(typeof(Engine.AnimationState))]
[assembly: ScriptExportType(typeof(Engine.TrackEntry))]
[assembly: ScriptExportType(typeof(Engine.SkeletalAnimation))]
[assembly: ScriptExportType(typeof(Engine.SkeletonEvent))]
[assembly: ScriptExportType(typeof(Engine.SkeletonEventData))]

// Sound: clips, effect sources, streamed music and the stored volumes. The device behind them is the platform's.
[assembly: ScriptExportType(typeof(Engine.AudioClip), HiddenMembers = new[] { "Encoded", "Extension" })]
[assembly: ScriptExportType(typeof(Engine.AudioSource))]
[assembly: ScriptExportType(typeof(Engine.MusicPlayer))]
[assembly: ScriptExportType(typeof(Engine.AudioSettings))]
[assembly: ScriptExportType(typeof(Engine.AudioGroup))]

// Richer UI: image types, masks, scroll views, toggles, sliders, layout, text styling.
[assembly: ScriptExportType(typeof(Engine.ImageType))]
[assembly: ScriptExportType(typeof(Engine.FillMethod))]
[assembly: ScriptExportType(typeof(Engine.RectMask))]
[assembly: ScriptExportType(typeof(Engine.ScrollRect))]
[assembly: ScriptExportType(typeof(Engine.Scrollbar))]
[assembly: ScriptExportType(typeof(Engine.Toggle))]
[assembly: ScriptExportType(typeof(Engine.Slider))]
[assembly: ScriptExportType(typeof(Engine.LayoutGroup))]
[assembly: ScriptExportType(typeof(Engine.LinearLayoutGroup))]
[assembly: ScriptExportType(typeof(Engine.HorizontalLayoutGroup))]
[assembly: ScriptExportType(typeof(Engine.VerticalLayoutGroup))]
[assembly: ScriptExportType(typeof(Engine.GridLayoutGroup))]
[assembly: ScriptExportType(typeof(Engine.ContentSizeFitter))]
[assembly: ScriptExportType(typeof(Engine.ContentFitMode))]
[assembly: ScriptExportType(typeof(Engine.HorizontalWrapMode))]
[assembly: ScriptExportType(typeof(Engine.Outline))]
[assembly: ScriptExportType(typeof(Engine.InputField))]
[assembly: ScriptExportType(typeof(Engine.ContentType))]
[assembly: ScriptExportType(typeof(Engine.Clipboard), HiddenMembers = new[] { "Reader", "Writer" })]
