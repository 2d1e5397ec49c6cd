namespace Engine;

/// <summary>What an <see cref="InputField"/> accepts.</summary>
public enum ContentType
{
    /// <summary>Any character but control characters.</summary>
    Standard,
    /// <summary>Digits, with a minus sign first.</summary>
    IntegerNumber,
    /// <summary>Digits and one decimal point, with a minus sign first.</summary>
    DecimalNumber,
    /// <summary>The letters A–Z, a–z and the digits 0–9.</summary>
    Alphanumeric,
    /// <summary>Letters, single spaces and apostrophes; each word starts with a capital.</summary>
    Name,
    /// <summary>Any character, shown as asterisks.</summary>
    Password,
}
