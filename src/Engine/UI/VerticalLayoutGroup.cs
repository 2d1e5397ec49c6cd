namespace Engine;

/// <summary>Puts its children in a column from the top, <see cref="LinearLayoutGroup.spacing"/> apart.</summary>
public class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() : base(vertical: true)
    {
    }
}
