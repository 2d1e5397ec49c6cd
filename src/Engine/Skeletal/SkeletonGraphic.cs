using System.Numerics;

namespace Engine;

/// <summary>
/// A skeleton in the UI: placed by its object's rectangle transform in canvas units, drawn over the canvases.
/// </summary>
public sealed class SkeletonGraphic : SkeletonBehaviour
{
    /// <summary>The animation played on track 0 when the skeleton is made; empty plays none.</summary>
    public string startingAnimation = "";

    /// <summary>Whether the starting animation loops.</summary>
    public bool startingLoop = true;

    /// <summary>Multiplied with the skeleton's colour when drawn.</summary>
    public Color color = Color.white;

    protected override string StartingAnimation => startingAnimation;

    protected override bool StartingLoop => startingLoop;

    internal override void Draw(DrawList frame, Camera? camera)
    {
        // Canvas world space is screen pixels from the bottom-left.
        DrawSlots(frame, ScreenMap.Direct(transform.localToWorldMatrix), Screen.height, color);
    }
}
