using Engine;
using Scripting;

// The engine classes a game builds its scenes with from scripts.
[assembly: ScriptExportType(typeof(GameObject))]
[assembly: ScriptExportType(typeof(Transform))]
[assembly: ScriptExportType(typeof(RectTransform))]
[assembly: ScriptExportType(typeof(Camera))]
[assembly: ScriptExportType(typeof(Sprite))]
[assembly: ScriptExportType(typeof(SpriteRenderer))]
[assembly: ScriptExportType(typeof(Texture2D))]
[assembly: ScriptExportType(typeof(Canvas))]
[assembly: ScriptExportType(typeof(Text))]
[assembly: ScriptExportType(typeof(Time))]
[assembly: ScriptExportType(typeof(TextAnchor))]
