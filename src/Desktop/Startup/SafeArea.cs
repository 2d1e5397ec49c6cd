namespace Desktop;

/// <summary>A rectangle of the screen, in pixels from the bottom-left corner.</summary>
public readonly record struct SafeArea(float X, float Y, float Width, float Height);
