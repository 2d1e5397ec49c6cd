namespace Engine;

/// <summary>How a <see cref="ContentSizeFitter"/> sets one direction of its rectangle.</summary>
public enum ContentFitMode
{
    /// <summary>Left as it is.</summary>
    Unconstrained,
    /// <summary>Set to the content's preferred size.</summary>
    PreferredSize,
}
