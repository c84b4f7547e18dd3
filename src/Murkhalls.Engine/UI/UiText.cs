namespace Murkhalls.Engine;

/// <summary>
/// A text element of the interface. (Layout, fonts, auto-size and drawing come with the interface toolkit;
/// for now it holds the string it shows.)
/// </summary>
public class UiText : Component
{
    private string _text = "";

    /// <summary>The shown text; setting null shows nothing.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }
}
