namespace Engine;

/// <summary>
/// Clips the graphics below it in the hierarchy to its object's rectangle (its screen-aligned
/// bounds): what lies outside is neither drawn nor hit by the pointer. Masks inside masks clip to
/// the overlap of both.
/// </summary>
public class RectMask : Behaviour
{
    /// <summary>True when <paramref name="screenPoint"/> (pixels, origin bottom-left) lies inside every enabled mask above <paramref name="t"/>.</summary>
    internal static bool AllowsPointAbove(Transform t, System.Numerics.Vector2 screenPoint)
    {
        for (var p = t.parent; p is not null; p = p.parent)
        {
            var mask = p.gameObject.GetComponent<RectMask>();
            if (mask is not null && mask.isActiveAndEnabled && p is RectTransform rt
                && !rt.ContainsWorldPoint(new System.Numerics.Vector3(screenPoint, 0f))) return false;
        }
        return true;
    }
}
