namespace Engine;

/// <summary>What a text does with a line wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>The line runs past the rectangle's sides.</summary>
    Overflow,
    /// <summary>The line breaks between words (inside a word when one word is too wide).</summary>
    Wrap,
}
