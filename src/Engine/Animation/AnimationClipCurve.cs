namespace Engine;

/// <summary>
/// One animated value of a clip: the object (<see cref="path"/> of child names from the animator's object,
/// empty for the object itself) and the property, one of <c>position.x|y|z</c>, <c>scale.x|y|z</c>,
/// <c>rotation.z</c> (local, degrees), <c>active</c> (on above 0.5), or <c>Component.member</c> with an
/// optional <c>.r|g|b|a</c> or <c>.x|y|z|w</c> part for a serialized float, int, bool, colour or vector
/// member of a component (<c>SpriteRenderer.color.a</c>, <c>AniFacade.skeleton_tint_color.r</c>).
/// </summary>
[Serializable]
public sealed class AnimationClipCurve
{
    public string path = "";
    public string property = "";
    public AnimationCurve curve = new();
}
