namespace Startup;

/// <summary>The clipboard of the machine, shared with the player's other programs.</summary>
public interface ISystemClipboard
{
    /// <summary>The clipboard's text; "" when it holds none.</summary>
    string Read();

    void Write(string text);
}
