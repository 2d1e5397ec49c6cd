namespace Engine;

/// <summary>Puts its children in a row from the left, <see cref="LinearLayoutGroup.spacing"/> apart.</summary>
public class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() : base(vertical: false)
    {
    }
}
