namespace Engine;

/// <summary>The keys a focused text field acts on.</summary>
internal enum TextEditKey
{
    Left,
    Right,
    Home,
    End,
    Backspace,
    Delete,
    /// <summary>Enter: submits the field.</summary>
    Submit,
    /// <summary>Escape: ends editing, keeping the text.</summary>
    Cancel,
    SelectAll,
    Cut,
    Copy,
    Paste,
}
