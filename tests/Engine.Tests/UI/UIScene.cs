using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.UI;

/// <summary>
/// A 720 x 1280 screen with an event system, a camera whose world units are screen pixels (origin
/// bottom-left) and an overlay canvas; helpers add boxes, sprites and pointer frames.
/// </summary>
internal sealed class UIScene : IDisposable
{
    public UIScene()
    {
        Screen.width = 720;
        Screen.height = 1280;
        Events = new GameObject("events").AddComponent<EventSystem>();
        Camera = new GameObject("camera").AddComponent<Camera>();
        Camera.transform.position = new Vector3(360, 640, -10);
        Camera.orthographicSize = 640;
        Canvas = new GameObject("canvas").AddComponent<Canvas>();
    }

    public TestWorld World { get; } = new();
    public EventSystem Events { get; }
    public Camera Camera { get; }
    public Canvas Canvas { get; }

    public static Texture2D Texture(int width = 100, int height = 100) => new(width, height, []) { name = "tex" };

    /// <summary>An image covering (x, y) to (x + w, y + h) of its parent's rectangle, measured from the parent's lower-left corner.</summary>
    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent ?? Canvas.transform, false);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return go.AddComponent<Image>();
    }

    /// <summary>A sprite of <paramref name="size"/> world units (= pixels here) centred on (x, y).</summary>
    public SpriteRenderer SpriteAt(string name, float x, float y, int size = 100, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(Texture(size, size), new Rect(0, 0, size, size), new Vector2(0.5f), 1f);
        sr.sortingOrder = sortingOrder;
        return sr;
    }

    /// <summary>Steps one frame with the pointer at (x, y).</summary>
    public void Pointer(float x, float y, bool pressed = false)
    {
        World.Loop.Pointer = new PointerState { Position = new Vector2(x, y), Pressed = pressed, Present = true };
        World.Step();
    }

    public GameObject? UnderPointer => Events.pointerEventData?.pointerCurrentRaycast.gameObject;

    public void Dispose() => World.Dispose();
}
