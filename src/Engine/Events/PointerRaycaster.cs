/*
 * Walks the render queue's canvases and their graphics backwards, and returns at the first graphic
 * that accepts the point. Only when no graphic does are the cameras tried, also last to first,
 * each casting a ray through the point against the sprites. IntersectPlane turns that ray into a
 * point on the sprite's plane, which the renderer then accepts or rejects.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Finds what lies under a screen point: the topmost raycast-target graphic of the canvases or, when
/// none is hit, the topmost sprite, in the order they are drawn (the last drawn is on top).
/// </summary>
internal static class PointerRaycaster
{
    public static RaycastResult Raycast(RenderQueue queue, Vector2 screenPoint)
    {
        var canvases = queue.Canvases;
        var graphics = queue.Graphics;
        for (var c = canvases.Length - 1; c >= 0; c--)
        {
            var entry = canvases[c];
            // Each canvas owns a contiguous slice of graphics: first 4 with count 3 visits 6, 5,
            // 4, and a count of 0 visits nothing.
            for (var i = entry.FirstGraphic + entry.GraphicCount - 1; i >= entry.FirstGraphic; i--)
            {
                var g = graphics[i];
                if (!g.raycastTarget || !g.isActiveAndEnabled || g.transform is not RectTransform) continue;
                if (!g.Raycast(screenPoint)) continue;
                return new RaycastResult
                {
                    gameObject = g.gameObject,
                    worldPosition = new Vector3(screenPoint, g.transform.position.Z),
                    screenPosition = screenPoint,
                };
            }
        }

        var cameras = queue.Cameras;
        var sprites = queue.Sprites;
        for (var c = cameras.Length - 1; c >= 0; c--)
        {
            var camera = cameras[c];
            if (!camera.ViewportContains(screenPoint)) continue;
            camera.ScreenRay(new Vector3(screenPoint, 0f), out var origin, out var direction);
            for (var i = sprites.Length - 1; i >= 0; i--)
            {
                var renderer = sprites[i].Renderer;
                if (!renderer.isActiveAndEnabled) continue;
                var t = renderer.transform;
                // Depth is taken at the sprite's position, not at the hit point, so a tilted
                // sprite is kept or clipped as a whole.
                var distance = camera.WorldToScreenPoint(t.position).Z;
                if (distance < camera.nearClipPlane || distance > camera.farClipPlane) continue;
                if (!IntersectPlane(origin, direction, t.position, t.forward, out var hit) || !renderer.ContainsWorldPoint(hit)) continue;
                return new RaycastResult { gameObject = renderer.gameObject, camera = camera, worldPosition = hit, screenPosition = screenPoint };
            }
        }
        // With gameObject left null, isValid is false.
        return new RaycastResult { screenPosition = screenPoint };
    }

    private static bool IntersectPlane(Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal, out Vector3 hit)
    {
        var facing = Vector3.Dot(direction, normal);
        // A ray nearly parallel to the plane would make the division below blow up.
        if (MathF.Abs(facing) < 1e-6f)
        {
            hit = default;
            return false;
        }
        // Flipping the normal changes both signs (5 / 1 or -5 / -1), so either face can be hit; a
        // negative result lies behind the origin.
        var along = Vector3.Dot(point - origin, normal) / facing;
        hit = origin + direction * along;
        return along >= 0f;
    }
}
