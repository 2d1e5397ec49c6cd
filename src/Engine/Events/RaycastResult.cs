using System.Numerics;

namespace Engine;

/// <summary>What lies under the pointer: the object hit and where.</summary>
public struct RaycastResult
{
    /// <summary>The object hit, or none.</summary>
    public GameObject? gameObject;
    /// <summary>The camera that saw a world sprite hit; none for a UI graphic of an overlay canvas.</summary>
    public Camera? camera;
    /// <summary>The hit point in world space (for a UI graphic: its plane under the pointer, in screen pixels).</summary>
    public Vector3 worldPosition;
    /// <summary>The pointer position that was tested, in screen pixels (origin bottom-left).</summary>
    public Vector2 screenPosition;

    /// <summary>True when something was hit.</summary>
    public readonly bool isValid => gameObject is not null;
}
